using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Raylib;

namespace Granwalk.App;

/// <summary>
/// The one place the app names a concrete backend: headless or the desktop window, from the flags and
/// settings. Everything else reaches a backend through <see cref="IBackend"/> and the capability
/// interfaces it offers (scripted pointer, overlay lines, replay keys, present costs, display-lost hook).
/// </summary>
internal static class BackendChoice
{
    /// <summary>The run's backend.</summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display).</exception>
    public static IBackend Make(AppOptions options, AppSettings settings)
    {
        if (options.Headless)
        {
            // Nothing reads a run's audio calls: keeping them would grow a list for the whole run.
            var headless = new HeadlessBackend(options.WindowWidth, options.WindowHeight);
            headless.RecordedAudio.Recording = false;
            return headless;
        }

        return new RaylibBackend(WindowOptions(options, settings));
    }

    /// <summary>Does ahead what the run's backend needs no window for (any thread, before <see cref="Make"/>).</summary>
    public static void PrepareAhead(AppOptions options, AppSettings settings)
    {
        if (!options.Headless)
        {
            EarlyWindow.PrepareAhead(WindowOptions(options, settings));
        }
    }

    /// <summary>Opens the default game window hidden, before the command line is read (main thread); see <see cref="StartupWorker"/>.</summary>
    public static void OpenWindowEarly(Func<(bool Say, int ExitCode)> refused) => EarlyWindow.Open(new RaylibBackendOptions(), refused);

    /// <summary>Closes the early window if no backend took it; nobody saw it.</summary>
    public static void DiscardEarlyWindow() => EarlyWindow.Discard();

    private static RaylibBackendOptions WindowOptions(AppOptions options, AppSettings settings)
    {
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

        return window;
    }

    /// <summary>The game's screen in pixels, as the backend <see cref="Make"/> gives will have it.</summary>
    public static (int Width, int Height) ScreenSize(AppOptions options) => (options.WindowWidth, options.WindowHeight);

    /// <summary>Where a start that cannot go on tells a player who sees no console; null when headless.</summary>
    public static IMessageWindow? MessageWindowFor(AppOptions options) => options.Headless ? null : new MessageWindow();
}
