using Granwalk.App.Bot;
using Granwalk.App.Replays;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Replay;
using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;
using Granwalk.Sdks;
using Larkmoor;

namespace Granwalk.App;

/// <summary>
/// Wires one run: the log, the data folder and its store, the settings, the content, a backend
/// (headless or the window) and the first scene; then runs frames until a stop condition and writes
/// the report. From the backend on everything runs on the main thread; what comes before it runs on
/// the start-up worker in a plain windowed start (<see cref="StartupWorker"/>), on the main thread otherwise.
/// </summary>
internal static class GameHost
{
    /// <summary>The log file the Windows build keeps in the data folder.</summary>
    public const string LogFileName = "granwalk.log";

    /// <summary>
    /// The command line's run: a replay plays in a run of its own (<see cref="ReplayPlayer"/>), any
    /// other run in the run this thread is in.
    /// </summary>
    /// <exception cref="UsageException">The data folder or the settings cannot be used (before the first frame).</exception>
    public static int Run(AppOptions options) => (options.Replay is null ? Play(options) : ReplayPlayer.Play(options)).ExitCode;

    /// <summary>Plays one game in the current run, from the log's sinks to the report; see <see cref="Run"/>.</summary>
    /// <exception cref="UsageException">The data folder or the settings cannot be used (before the first frame).</exception>
    internal static RunOutcome Play(AppOptions options)
    {
        // Before anything native: without a display the windowing library crashes the process. A start
        // whose window is already opening checked it a moment ago.
        if (!options.Headless && !options.CheckContent && !StartupWorker.WindowAhead && DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine("granwalk: " + noDisplay);
            return RunOutcome.BeforeFirstFrame(1);
        }

        var logTail = new LogTail();
        Log.AddSink(new ConsoleLogSink());
        Log.AddSink(logTail);
        using var replay = options.Replay is null ? null : ReplayStart.Prepare(options);
        if (replay is not null)
        {
            options = replay.Options;
        }

        if (options.LogFile is not null)
        {
            Log.AddSink(OpenLogFile(options.LogFile));
        }

        if (options.DataDir is not null)
        {
            DataPaths.DataFolder = options.DataDir;
        }

        var dataFolder = EnsureDataFolder();
        if (OperatingSystem.IsWindows())
        {
            // A player who double-clicked the game has no console to read: the log is kept beside
            // the prefs, where a bug report can find it.
            AddDataFolderLog(dataFolder);
        }

        var settings = AppSettings.Load(options.SettingsFile, dataFolder);
        Apply(settings);
        SdkRecorder.DataFolder = dataFolder;
        Rand.Seed(options.Seed);
        if (ContentLocation.Find(AppContext.BaseDirectory) is not { } content)
        {
            Log.Error($"No content folder beside the game: looked in {string.Join(" and ", ContentLocation.Candidates(AppContext.BaseDirectory))}");
            return RunOutcome.BeforeFirstFrame(1);
        }

        Resources.ContentRoot = content;
        CheckSceneNamed(options.Scene, content);
        if (options.CheckContent)
        {
            return RunOutcome.BeforeFirstFrame(CheckContent());
        }

        using var folderLock = DataFolderLock.TryTake(dataFolder, out var refusal);
        if (folderLock is null)
        {
            return RunOutcome.BeforeFirstFrame(FolderInUse(dataFolder, options, refusal));
        }

        DataFolderGuard.Watch(dataFolder, folderLock.StillHeld);
        try
        {
            return PlayLoop(options, settings, dataFolder, replay?.Replay, logTail);
        }
        finally
        {
            // The run gives its folder back with its record files closed (a replay's folder is removed next).
            SdkRecorder.CloseFiles();
            DataFolderGuard.Stop();
        }
    }

    private static RunOutcome PlayLoop(AppOptions options, AppSettings settings, string dataFolder, ReplayFile? replay, LogTail logTail)
    {
        var savedAtStart = ReplaySession.SavedDataNow(dataFolder);
        PlayerPrefs.Open(dataFolder);

        // An asked-for language becomes the player's choice, as the title's button would make it.
        if ((options.Language ?? settings.Language) is { } language)
        {
            GameText.Use(language);
        }

        // The window's set-up is mostly waiting on the driver: meanwhile a worker indexes the type
        // names content uses, finds the start-up hooks and makes the device id (its hash loads the
        // system's crypto library). The first scene waits for what is not done.
        var run = GameRun.Current;
        Task.Run(() =>
        {
            using var scope = run.Enter();
            PrepareFirstScene();
        }).Forget();
        StageResults.Reset();
        BackendChoice.PrepareAhead(options, settings);
        var recording = replay is null ? ReplaySession.Prepare(options, settings, dataFolder, BackendChoice.ScreenSize(options), savedAtStart, RunStart()) : null;
        return StartupWorker.OnMainThread(() => PlayInWindow(options, settings, dataFolder, replay, recording, logTail), refusedExitCode: 1);
    }

    /// <summary>The run from its backend on, on the main thread: the window and every frame; a replay's or else <paramref name="recording"/>.</summary>
    private static RunOutcome PlayInWindow(AppOptions options, AppSettings settings, string dataFolder, ReplayFile? replay, Recording? recording, LogTail logTail)
    {
        IBackend backend;
        try
        {
            backend = BackendChoice.Make(options, settings);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            recording?.Dispose();
            PlayerPrefs.Close();
            return RunOutcome.BeforeFirstFrame(1);
        }

        using var session = recording is not null
            ? ReplaySession.Record(recording, backend)
            : ReplaySession.Play(replay!, dataFolder, backend);
        var loop = new PlayerLoop(session.Backend);
        var report = new RunReport();
        var recorded = true;
        if (options.TraceAllocations)
        {
            loop.Allocations = new AllocationTrace();
            report.Causes = loop.Allocations;
        }
        using var signals = SignalStop.Listen();
        try
        {
            if (backend is IOverlayLines overlay)
            {
                overlay.OverlayLines = lines => OverlayLines(loop, lines);
            }

            if (backend is IDisplayLostHook display)
            {
                display.WhenDisplayLost(() =>
                {
                    PlayerPrefs.Close();
                    if (options.Report is not null)
                    {
                        _ = WriteReport(options.Report, report, loop, dataFolder);
                    }
                });
            }

            var bot = options.Bot ? PlayerBot.Attach(loop, backend, options.Human) : null;
            loop.LoadFirstScene(options.Scene ?? "Launch");
            if (PlayerPrefs.NotSavingReason is not null)
            {
                StoreNotice.Show();
            }

            RunFramesOrCrash(loop, options, report, session, backend, signals, logTail);
            report.FinalHash = StateDigest.Hash();
            recorded = session.SaveAtExit(options.Record);
            bot?.Detach();
        }
        finally
        {
            loop.Shutdown();
            PlayerPrefs.Close();
            session.Backend.Dispose();
        }

        var reported = options.Report is null ? 0 : WriteReport(options.Report, report, loop, dataFolder);
        return new RunOutcome(ExitCode(), report.FinalHash, report.Frames) { Divergence = session.Replaying?.Divergence };

        int ExitCode()
        {
            if (ReplayOutcome(session) is { } differs)
            {
                return differs;
            }

            if (loop.RunFailure is not null || !recorded)
            {
                return 1;
            }

            return reported == 0 && signals.Received is { } signal ? signal.ExitCode : reported;
        }
    }

    /// <summary>The wall-clock moment a recorded run starts at: the one direct read of the date the run makes.</summary>
    private static DateTimeOffset RunStart() => WallClock.Provider.GetLocalNow();

    /// <summary>A replay that differed is one line and exit code 4; one that matched says so in the log.</summary>
    private static int? ReplayOutcome(ReplaySession session)
    {
        if (session.Replaying is not { } replaying)
        {
            return null;
        }

        if (replaying.Divergence is { } divergence)
        {
            Console.Error.WriteLine("granwalk: " + divergence);
            return ReplayDiffersExitCode;
        }

        Log.Info($"Replay: {replaying.FramesPlayed} frames played as recorded");
        return null;
    }

    private const int ReplayDiffersExitCode = 4;

    /// <summary>Runs the frames; an exception that escapes the loop writes a crash report beside the replay so far, and goes on up.</summary>
    private static void RunFramesOrCrash(PlayerLoop loop, AppOptions options, RunReport report, ReplaySession session, IBackend backend, SignalStop signals, LogTail logTail)
    {
        try
        {
            RunFrames(loop, options, report, session, backend, signals);
        }
        catch (Exception e) when (e is not UsageException)
        {
            if (session.WriteCrash(e, logTail.Lines()) is { } crashReport)
            {
                Console.Error.WriteLine($"granwalk: the game crashed; a crash report and its replay are in {crashReport}");
            }

            throw;
        }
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

    /// <summary>The data folder's log file; one that cannot be opened costs a warning, not the run.</summary>
    private static void AddDataFolderLog(string dataFolder)
    {
        var path = Path.Combine(dataFolder, LogFileName);
        try
        {
            Log.AddSink(new FileLogSink(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the log file {path} cannot be written ({e.Message}); the log goes to the console only");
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

    /// <summary>The data folder, made when missing; one that cannot be made or is another user's is the user's to fix.</summary>
    private static string EnsureDataFolder()
    {
        string folder;
        try
        {
            folder = DataPaths.EnsureDataFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The system's reason quotes the path again; a path of thousands of characters then made a line of kilobytes.
            var folderName = DataPaths.DataFolder;
            throw new UsageException($"the data folder {folderName} cannot be made ({e.Message.Replace($"'{folderName}'", "…", StringComparison.Ordinal)}); give another with --data-dir");
        }

        // Even root may not take another user's folder over (a link to it, a mistyped path): every file
        // the game writes there would become its own, and that user could no longer read their progress.
        if (FileStatus.EffectiveUser is { } user && FileStatus.TryOf(folder, out var status) && status.Owner != user)
        {
            throw new UsageException($"the data folder {folder} belongs to another user (uid {status.Owner}); give one of your own with --data-dir");
        }

        return folder;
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

    private static int FolderInUse(string dataFolder, AppOptions options, string? refusal)
    {
        const string Line = "the data folder is in use by another Granwalk; close it first, or give another folder with --data-dir";
        Console.Error.WriteLine(refusal is null ? $"granwalk: {Line} ({dataFolder})" : "granwalk: " + refusal);
        if (BackendChoice.MessageWindowFor(options) is { } messages)
        {
            string[] lines = refusal is null ? [GameText.Get("window.running"), GameText.Get("window.closeOther")] : [GameText.Get("window.lockUnreadable"), GameText.Get("window.otherUsersLock")];
            StartupWorker.OnMainThread(() => messages.Show("Granwalk", lines, InUseExitCode), InUseExitCode);
        }

        return InUseExitCode;
    }

    /// <summary>Writes the report; a full disk or a vanished folder at exit is one error line and exit code 1.</summary>
    private static int WriteReport(string path, RunReport report, PlayerLoop loop, string dataFolder)
    {
        try
        {
            // The report reads the records, which Windows will not share while they stay open for writing.
            SdkRecorder.CloseFiles();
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

    /// <summary>Runs the frames; the replay keys and present costs are read from <paramref name="backend"/>, the one the host made, since the replay's wrapper around it offers none.</summary>
    // The replay's end of frame (its state checks) runs outside the loop, so a traced run measures it here.
    private static void EndSessionFrame(ReplaySession session, AllocationTrace? trace)
    {
        var before = trace is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        session.EndFrame();
        trace?.AddAfterFrame("replay recording", GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void RunFrames(PlayerLoop loop, AppOptions options, RunReport report, ReplaySession session, IBackend backend, SignalStop signals)
    {
        var replayKeys = backend as IReplayControls;
        var costs = backend as IPresentCosts;
        var maxFrames = options.Frames ?? int.MaxValue;
        var seenResults = 0;
        var clears = 0;
        var sampleDue = 0;
        var loads = new LoadWatch(loop);
        while (report.Frames < maxFrames && !session.Finished)
        {
            if (replayKeys is not null && !ReplayControls.Follow(backend, replayKeys, session))
            {
                break;
            }

            if (options.Seconds is { } seconds && loop.Time.GameTime + 1e-9 >= seconds)
            {
                break;
            }

            if (options.Stages is { } stages && StageResults.All.Count >= stages)
            {
                break;
            }

            if (signals.Received is { } signal)
            {
                Log.Info($"{signal.Name} received: the game saves its progress and ends");
                break;
            }

            report.BeginFrame();
            var before = loop.Time.FixedStepCount;
            var running = loop.RunFrame();
            EndSessionFrame(session, loop.Allocations);
            report.EndFrame(loop.LastFixedStepMs, loop.Time.FixedStepCount != before, costs?.LastPresentMs, costs?.LastDrawCallMs ?? 0, loads.LoadedSinceLastCall());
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
        var peak = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        return new SoakSample(clears, loop.LiveObjectCount, pooled, Managers.Pool.CopiesMade - pooled, Managers.Pool.Handouts, loop.RoutineCount, Tweens.RunningCount, heap, peak);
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
