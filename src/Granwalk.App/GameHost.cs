using Granwalk.App.Bot;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Raylib;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;
using Granwalk.Sdks;
using Larkmoor;

namespace Granwalk.App;

/// <summary>
/// Wires one run: the log, the data folder and its store, the settings, the content, a backend
/// (headless or the window) and the first scene; then runs frames until a stop condition and writes
/// the report. Everything here runs on the main thread.
/// </summary>
internal static class GameHost
{
    public static int Run(AppOptions options)
    {
        Log.AddSink(new ConsoleLogSink());
        if (options.LogFile is not null)
        {
            Log.AddSink(new FileLogSink(options.LogFile));
        }

        if (options.DataDir is not null)
        {
            DataPaths.DataFolder = options.DataDir;
        }

        var dataFolder = DataPaths.EnsureDataFolder();
        var settings = AppSettings.Load(options.SettingsFile, dataFolder);
        AppInfo.PackageIdentifier = settings.PackageIdentifier;
        AppInfo.DeviceIdentifierSource = settings.DeviceId;
        AppInfo.AdvertisingIdentifier = settings.AdvertisingId;
        AppInfo.AdvertisingTrackingEnabled = settings.AdvertisingTrackingEnabled;
        if (settings.AdSdkKey.Length > 0)
        {
            PublisherSettings.SdkKey = settings.AdSdkKey;
        }

        PublisherSettings.ProductionAccessHost = settings.ProductionAccessHost;
        PublisherSettings.DevelopmentAccessHost = settings.DevelopmentAccessHost;
        PublisherSettings.AccessTimeoutSeconds = settings.AccessTimeoutSeconds;
        PublisherSettings.AdFillRate = settings.AdFillRate;
        PublisherSettings.AdLatencySeconds = settings.AdLatencySeconds;
        PublisherSettings.InterstitialInterval = settings.InterstitialInterval;
        SdkRecorder.DataFolder = dataFolder;
        Rand.Seed(options.Seed);
        AdMediation.Seed(options.Seed);
        Resources.ContentRoot = ContentFolder();
        if (options.CheckContent)
        {
            return CheckContent();
        }

        PlayerPrefs.Open(dataFolder);
        StageResults.Reset();

        IBackend backend;
        try
        {
            backend = CreateBackend(options);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            PlayerPrefs.Close();
            return 1;
        }

        var loop = new PlayerLoop(backend);
        var report = new RunReport();
        try
        {
            if (backend is RaylibBackend window)
            {
                window.Overlay.Lines = lines => OverlayLines(loop, lines);
            }

            var bot = options.Bot ? PlayerBot.Attach(loop, backend, options.Human) : null;
            loop.LoadFirstScene(options.Scene ?? FirstScene());
            RunFrames(loop, options, report);
            bot?.Detach();
        }
        finally
        {
            loop.Shutdown();
            PlayerPrefs.Close();
            backend.Dispose();
        }

        if (options.Report is not null)
        {
            report.Write(options.Report, loop.Time.GameTime, StageResults.All, dataFolder);
        }

        return 0;
    }

    /// <summary>Loads and checks every template, scene and asset; one line per problem, exit 1 when any.</summary>
    private static int CheckContent()
    {
        using var backend = new HeadlessBackend();
        var loop = new PlayerLoop(backend);
        try
        {
            var problems = ContentCheck.ContentChecker.Run(Resources.ContentRoot);
            foreach (var problem in problems)
            {
                Console.Out.WriteLine(problem);
            }

            Console.Error.WriteLine(problems.Count == 0 ? "content check: no problems" : $"content check: {problems.Count} problem(s)");
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            loop.Shutdown();
        }
    }

    private static void RunFrames(PlayerLoop loop, AppOptions options, RunReport report)
    {
        var maxFrames = options.Frames ?? int.MaxValue;
        var seenResults = 0;
        var clears = 0;
        var sampleDue = 0;
        while (report.Frames < maxFrames)
        {
            if (options.Seconds is { } seconds && loop.Time.GameTime + 1e-9 >= seconds)
            {
                break;
            }

            if (options.Stages is { } stages && StageResults.All.Count >= stages)
            {
                break;
            }

            report.BeginFrame();
            var before = loop.Time.FixedStepCount;
            var running = loop.RunFrame();
            report.EndFrame(loop.LastFixedStepMs, loop.Time.FixedStepCount != before);
            for (; seenResults < StageResults.All.Count; seenResults++)
            {
                // Sampled on clears: past the last template the stages repeat in a cycle, so every
                // sample then finds the same stage and the counts compare like for like.
                if (StageResults.All[seenResults].Result == "clear" && ++clears % options.SoakEvery == 0)
                {
                    sampleDue = clears;
                }
            }

            if (sampleDue > 0 && StageSpawnsReleased())
            {
                report.AddSoakSample(SoakSampleOf(loop, report, sampleDue));
                sampleDue = 0;
            }

            if (!running)
            {
                break;
            }
        }
    }

    /// <summary>
    /// True once the next stage has loaded after a clear: what the last stage spawned is back in its
    /// pools (only the new "PlayerParent" is listed), so parked copies count every pooled copy.
    /// </summary>
    private static bool StageSpawnsReleased() => GameObject.Find("@Managers") is not null && Managers.Game.PoolList.Count <= 1;

    /// <summary>What a leak would grow, after a full collection; outside the frame's measured time.</summary>
    private static SoakSample SoakSampleOf(PlayerLoop loop, RunReport report, int clears)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var pooled = 0;
        if (GameObject.Find("@Pool_Root") is { } poolRoot)
        {
            foreach (var pool in poolRoot.Transform.Children)
            {
                pooled += pool.ChildCount;
            }
        }

        var heap = GC.GetTotalMemory(forceFullCollection: true) - report.SampleBufferBytes;
        return new SoakSample(clears, loop.LiveObjectCount, pooled, loop.RoutineCount, Tweens.RunningCount, heap);
    }

    private static IBackend CreateBackend(AppOptions options)
    {
        if (options.Headless)
        {
            return new HeadlessBackend(options.WindowWidth, options.WindowHeight);
        }

        var window = new RaylibBackendOptions
        {
            WindowWidth = options.WindowWidth,
            WindowHeight = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            ScreenshotAtExit = options.Screenshot,
        };
        foreach (var (frame, file) in options.ScreenshotsAt)
        {
            window.ScreenshotsAt.Add(new ScreenshotRequest(frame, file));
        }

        return new RaylibBackend(window);
    }

    private static void OverlayLines(PlayerLoop loop, List<string> lines)
    {
        lines.Add($"fixed step {loop.LastFixedStepMs:0.00} ms");
        lines.Add($"bodies {loop.BodyCount}  objects {loop.LiveObjectCount}");
        lines.Add($"routines {loop.RoutineCount}  tweens {Tweens.RunningCount}");
        foreach (var record in SdkRecorder.Recent.TakeLast(4))
        {
            lines.Add(record.Length > 60 ? record[..60] + "…" : record);
        }
    }

    private static string FirstScene() => File.Exists(Path.Combine(Resources.ContentRoot, "Scenes", "Launch.json")) ? "Launch" : "Demo";

    /// <summary>The content folder copied beside the binaries, else the repository's when run from a checkout.</summary>
    private static string ContentFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(beside) ? beside : Path.GetFullPath("content");
    }
}
