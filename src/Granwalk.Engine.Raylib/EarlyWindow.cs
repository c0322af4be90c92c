using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The game's window opened before the run has read its command line and data: hidden, so that the
/// window's set-up (mostly the driver's) overlaps that reading on a worker. The backend takes it when
/// its size, title and sync match, and shows it then; a message window takes it over, and a start
/// that stops early closes it with <see cref="Discard"/>, unseen. Opening and closing: main thread only.
/// </summary>
public static class EarlyWindow
{
    private static ConfigFlags s_flags;
    private static (int Width, int Height, string Title)? s_open;

    /// <summary>
    /// Does ahead, on any thread and before the window exists, what the backend made from
    /// <paramref name="options"/> needs no window for: the font's glyphs rasterised.
    /// </summary>
    public static void PrepareAhead(RaylibBackendOptions options)
    {
        if (RaylibBackend.FontPathOf(options) is var font && File.Exists(font))
        {
            FontRaster.MakeAhead(font, FontAtlas.DefaultRasterSize);
        }
    }

    /// <summary>
    /// Opens the hidden window. When the window system refuses it, <paramref name="refused"/> says
    /// whether to print the refusal and the process's exit code (the start may have stopped by then for a
    /// reason of its own, which comes first).
    /// </summary>
    public static void Open(RaylibBackendOptions options, Func<(bool Say, int ExitCode)> refused)
    {
        s_flags = GameWindow.Flags(options) | ConfigFlags.HiddenWindow;
        Raylib_cs.Raylib.SetConfigFlags(s_flags);
        WindowOpening.Open(options.WindowWidth, options.WindowHeight, options.Title, TraceLogLevel.Warning, refused);
        if (Raylib_cs.Raylib.IsWindowReady())
        {
            s_open = (options.WindowWidth, options.WindowHeight, options.Title);
        }
    }

    /// <summary>Shows and hands over the open window when it is the one asked for; closes it when it is not.</summary>
    internal static bool TryTake(RaylibBackendOptions options)
    {
        if (s_open is not { } open)
        {
            return false;
        }

        if (open != (options.WindowWidth, options.WindowHeight, options.Title) || s_flags != (GameWindow.Flags(options) | ConfigFlags.HiddenWindow))
        {
            Discard();
            return false;
        }

        s_open = null;
        Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    /// <summary>
    /// Makes the open window into a plain one of <paramref name="width"/> by <paramref name="height"/>
    /// titled <paramref name="title"/>, centred and shown; false when none is open. A window closed and
    /// another opened at once can find the display gone: an X server with no other client (a virtual
    /// one) resets when the last one leaves.
    /// </summary>
    internal static bool TryReuse(int width, int height, string title)
    {
        if (s_open is null)
        {
            return false;
        }

        s_open = null;
        Raylib_cs.Raylib.ClearWindowState(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.SetWindowSize(width, height);
        Raylib_cs.Raylib.SetWindowTitle(title);
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        Raylib_cs.Raylib.SetWindowPosition((Raylib_cs.Raylib.GetMonitorWidth(monitor) - width) / 2, (Raylib_cs.Raylib.GetMonitorHeight(monitor) - height) / 2);
        Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    /// <summary>Closes the window if nothing took it; a player never saw it.</summary>
    public static void Discard()
    {
        if (s_open is null)
        {
            return;
        }

        s_open = null;
        Raylib_cs.Raylib.CloseWindow();
    }
}
