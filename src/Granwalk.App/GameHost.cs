using Granwalk.App.Bot;
using Granwalk.Engine.Backends;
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
    /// <exception cref="UsageException">The data folder or the settings cannot be used (before the first frame).</exception>
    public static int Run(AppOptions options)
    {
        // Before anything native: without a display the windowing library crashes the process.
        if (!options.Headless && !options.CheckContent && DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine("granwalk: " + noDisplay);
            return 1;
        }

        Log.AddSink(new ConsoleLogSink());
        if (options.LogFile is not null)
        {
            Log.AddSink(OpenLogFile(options.LogFile));
        }

        if (options.DataDir is not null)
        {
            DataPaths.DataFolder = options.DataDir;
        }

        var dataFolder = EnsureDataFolder();
        var settings = AppSettings.Load(options.SettingsFile, dataFolder);
        Apply(settings);
        SdkRecorder.DataFolder = dataFolder;
        Rand.Seed(options.Seed);
        AdMediation.Seed(options.Seed);
        if (ContentLocation.Find(AppContext.BaseDirectory) is not { } content)
        {
            Log.Error($"No content folder beside the game: looked in {string.Join(" and ", ContentLocation.Candidates(AppContext.BaseDirectory))}");
            return 1;
        }

        Resources.ContentRoot = content;
        CheckSceneNamed(options.Scene, content);
        if (options.CheckContent)
        {
            return CheckContent();
        }

        using var folderLock = DataFolderLock.TryTake(dataFolder);
        if (folderLock is null)
        {
            return FolderInUse(dataFolder, options);
        }

        return Play(options, settings, dataFolder);
    }

    private static int Play(AppOptions options, AppSettings settings, string dataFolder)
    {
        PlayerPrefs.Open(dataFolder);
        // The window's set-up is mostly waiting on the driver: meanwhile a worker indexes the type
        // names content uses, finds the start-up hooks and makes the device id (its hash loads the
        // system's crypto library). The first scene waits for what is not done.
        Task.Run(PrepareFirstScene).Forget();
        StageResults.Reset();

        IBackend backend;
        try
        {
            backend = CreateBackend(options, settings);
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
            loop.LoadFirstScene(options.Scene ?? "Launch");
            if (PlayerPrefs.NotSavingReason is not null)
            {
                StoreNotice.Show();
            }

            RunFrames(loop, options, report);
            bot?.Detach();
        }
        finally
        {
            loop.Shutdown();
            PlayerPrefs.Close();
            backend.Dispose();
        }

        var reported = options.Report is null ? 0 : WriteReport(options.Report, report, loop, dataFolder);
        return loop.RunFailure is null ? reported : 1;
    }

    /// <summary>The log file; one that cannot be opened after the command line's check (a link loop, a race) is still the user's to fix.</summary>
    private static FileLogSink OpenLogFile(string path)
    {
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--log-file: {path} cannot be written ({e.Message})");
        }
    }

    /// <summary>
    /// A <c>--scene</c> naming no scene file is the user's mistake, told before anything runs; a scene
    /// file that is there but broken is the content's fault and ends the run when it loads.
    /// </summary>
    private static void CheckSceneNamed(string? scene, string content)
    {
        if (scene is null)
        {
            return;
        }

        var scenes = Path.GetFullPath(Path.Combine(content, "Scenes"));
        var file = Path.GetFullPath(Path.Combine(scenes, scene + ".json"));
        if (!file.StartsWith(scenes + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            throw new UsageException($"--scene: there is no scene \"{scene}\" in {scenes}");
        }
    }

    private static void PrepareFirstScene()
    {
        // The index loads every assembly of the game, so the hooks are found in all of them.
        ComponentRegistry.Prepare();
        StartupHooks.Prepare();
        _ = AppInfo.DeviceUniqueIdentifier;
    }

    /// <summary>The data folder, made when missing; one that cannot be made is the user's to fix.</summary>
    private static string EnsureDataFolder()
    {
        try
        {
            return DataPaths.EnsureDataFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"the data folder {DataPaths.DataFolder} cannot be made ({e.Message}); give another with --data-dir");
        }
    }

    private static void Apply(AppSettings settings)
    {
        AppInfo.DeviceIdSalt = GameFacts.DeviceIdSalt;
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
        PublisherSettings.DevelopmentAccessPort = settings.DevelopmentAccessPort;
        PublisherSettings.AccessTimeoutSeconds = settings.AccessTimeoutSeconds;
        PublisherSettings.AdFillRate = settings.AdFillRate;
        PublisherSettings.AdLatencySeconds = settings.AdLatencySeconds;
        PublisherSettings.InterstitialInterval = settings.InterstitialInterval;
        ReviewSettings.QuotaDays = settings.ReviewQuotaDays;
    }

    /// <summary>Another game holds the folder: one line, and in windowed mode a short message a player can see.</summary>
    private const int InUseExitCode = 3;

    private static int FolderInUse(string dataFolder, AppOptions options)
    {
        const string Line = "the data folder is in use by another Granwalk; close it first, or give another folder with --data-dir";
        Console.Error.WriteLine($"granwalk: {Line} ({dataFolder})");
        if (!options.Headless)
        {
            MessageWindow.Show("Granwalk", ["Granwalk is already running.", "Close the other game first."], InUseExitCode);
        }

        return InUseExitCode;
    }

    /// <summary>Writes the report; a full disk or a vanished folder at exit is one error line and exit code 1.</summary>
    private static int WriteReport(string path, RunReport report, PlayerLoop loop, string dataFolder)
    {
        try
        {
            report.Write(path, loop.Time.GameTime, StageResults.All, dataFolder);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write the report {path} ({e.Message})");
            return 1;
        }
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
        var loads = new LoadWatch(loop);
        var window = loop.Backend as RaylibBackend;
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
            report.EndFrame(loop.LastFixedStepMs, loop.Time.FixedStepCount != before, window?.LastPresentMs, window?.LastDrawCallMs ?? 0, loads.LoadedSinceLastCall());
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
                report.AddSoakSample(SoakSampleOf(loop, sampleDue));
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
    private static SoakSample SoakSampleOf(PlayerLoop loop, int clears)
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

        var heap = GC.GetTotalMemory(forceFullCollection: true);
        return new SoakSample(clears, loop.LiveObjectCount, pooled, Managers.Pool.CopiesMade - pooled, Managers.Pool.Handouts, loop.RoutineCount, Tweens.RunningCount, heap);
    }

    private static IBackend CreateBackend(AppOptions options, AppSettings settings)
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
            SteadyClock = options.SteadyClock,
            DrawListRecording = options.RecordDraws,
            ClipLog = options.SoundLog,
            Uncapped = options.Uncapped,
            ScreenshotAtExit = options.Screenshot,
            RenderScale = settings.RenderScale,
            IconPath = Path.Combine(Resources.ContentRoot, "Icon", "Granwalk-64.png"),
        };
        foreach (var (frame, file) in options.ScreenshotsAt)
        {
            window.ScreenshotsAt.Add(new ScreenshotRequest(frame, file));
        }

        return new RaylibBackend(window);
    }

    private static void OverlayLines(PlayerLoop loop, List<string> lines)
    {
        lines.Add("Granwalk " + AppVersion.Text);
        lines.Add($"fixed step {loop.LastFixedStepMs:0.00} ms");
        lines.Add($"bodies {loop.BodyCount}  objects {loop.LiveObjectCount}");
        lines.Add($"routines {loop.RoutineCount}  tweens {Tweens.RunningCount}");
        foreach (var record in SdkRecorder.Recent.TakeLast(4))
        {
            lines.Add(record.Length > 60 ? record[..60] + "…" : record);
        }
    }
}
