using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Rendering;

namespace Granwalk.App;

/// <summary>
/// Wires one run: the log, the data folder and its stores, the settings, the content, a backend
/// (headless or the window) and the first scene; then runs frames until a stop condition and writes
/// the report.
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

        var dataFolder = Path.GetFullPath(options.DataDir ?? DefaultDataFolder());
        FileModes.EnsurePrivateFolder(dataFolder);
        var settings = AppSettings.Load(options.SettingsFile, dataFolder);
        Resources.ContentRoot = ContentFolder();

        using var backend = CreateBackend(options);
        var loop = new PlayerLoop(backend);
        var report = new RunReport();
        try
        {
            loop.LoadFirstScene(options.Scene ?? FirstScene());
            RunFrames(loop, options, report);
        }
        finally
        {
            loop.Shutdown();
        }

        if (options.Report is not null)
        {
            report.Write(options.Report, loop.Time.GameTime, StageResults.All, dataFolder);
        }

        _ = settings;
        return 0;
    }

    private static void RunFrames(PlayerLoop loop, AppOptions options, RunReport report)
    {
        var maxFrames = options.Frames ?? int.MaxValue;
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
            if (!running)
            {
                break;
            }
        }
    }

    private static IBackend CreateBackend(AppOptions options) => new HeadlessBackend();

    private static string FirstScene() => File.Exists(Path.Combine(Resources.ContentRoot, "Scenes", "Launch.json")) ? "Launch" : "Demo";

    /// <summary>The content folder copied beside the binaries, else the repository's when run from a checkout.</summary>
    private static string ContentFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(beside) ? beside : Path.GetFullPath("content");
    }

    private static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return OperatingSystem.IsWindows()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Granwalk")
            : Path.Combine(root, "Granwalk");
    }
}
