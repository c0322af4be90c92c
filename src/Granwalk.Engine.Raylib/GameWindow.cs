using System.Numerics;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The resizable desktop window: opening and closing it, full screen, whether the player is looking at
/// it, and where the game's picture sits inside it. Main thread only.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly FocusTracker _focus = new();
    private bool _hadFocus = true;

    /// <exception cref="InvalidOperationException">No window could be opened (no display).</exception>
    public GameWindow(RaylibBackendOptions options, Vector2 gameSize)
    {
        if (!EarlyWindow.TryTake(options))
        {
            Raylib_cs.Raylib.SetConfigFlags(Flags(options));
            WindowOpening.Open(options.WindowWidth, options.WindowHeight, options.Title, TraceLogLevel.Warning, exitCode: 1);
        }

        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException($"{WindowOpening.Refused}: {WindowOpening.Advice}");
        }

        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply(options.IconPath);
        Raylib_cs.Raylib.SetWindowMinSize(180, 320);
        WindowBound.Apply();
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }

        GameSize = gameSize;
    }

    /// <summary>The window's flags as the options ask for them.</summary>
    internal static ConfigFlags Flags(RaylibBackendOptions options)
        => ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (options.VSync ? ConfigFlags.VSyncHint : 0);

    /// <summary>The game's picture size in pixels.</summary>
    public Vector2 GameSize { get; }

    /// <summary>False while minimised, or unfocused after having had focus once.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>True once the player closed the window.</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>The window's size in screen pixels.</summary>
    public static Vector2 Size => new(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    /// <summary>
    /// True while the window's drawable is exactly the game's picture size (no bars, no scaling): the
    /// game can then draw straight into the window instead of into a target that is copied over.
    /// </summary>
    public bool ShowsGameUnscaled
        => Raylib_cs.Raylib.GetRenderWidth() == (int)GameSize.X && Raylib_cs.Raylib.GetRenderHeight() == (int)GameSize.Y
            && Raylib_cs.Raylib.GetScreenWidth() == (int)GameSize.X && Raylib_cs.Raylib.GetScreenHeight() == (int)GameSize.Y;

    /// <summary>Where the game's picture sits in the window as it is now sized.</summary>
    public Letterbox Letterbox => Letterbox.Fit(GameSize, Size);

    /// <summary>Takes this frame's focus; true when it changed since the last frame.</summary>
    public bool UpdateFocus()
    {
        HasFocus = _focus.Update(Raylib_cs.Raylib.IsWindowFocused(), Raylib_cs.Raylib.IsWindowMinimized());
        if (HasFocus == _hadFocus)
        {
            return false;
        }

        _hadFocus = HasFocus;
        return true;
    }

    /// <summary>Switches between the window and borderless full screen (F11, Alt+Enter).</summary>
    public static void ToggleFullscreen() => Raylib_cs.Raylib.ToggleBorderlessWindowed();

    /// <summary>Closes the window.</summary>
    public void Dispose() => Raylib_cs.Raylib.CloseWindow();
}
