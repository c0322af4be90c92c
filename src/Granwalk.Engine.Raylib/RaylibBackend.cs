using System.Numerics;
using Granwalk.Engine.Audio;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Rendering;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The desktop backend: a resizable window that shows the game's own render target letterboxed, the
/// mouse as the touch (mapped back into game pixels), the keyboard for any-key and joystick steering,
/// raylib audio, F11 / Alt+Enter full screen, Esc to ask before quitting, F3 for the debug overlay and
/// PNG screenshots of the game's target. Create it on the main thread; every member runs there.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private static readonly KeyboardKey[] s_left = [KeyboardKey.Left, KeyboardKey.A];
    private static readonly KeyboardKey[] s_right = [KeyboardKey.Right, KeyboardKey.D];
    private static readonly KeyboardKey[] s_up = [KeyboardKey.Up, KeyboardKey.W];
    private static readonly KeyboardKey[] s_down = [KeyboardKey.Down, KeyboardKey.S];

    private readonly RaylibBackendOptions _options;
    private readonly RenderTexture2D _target;
    private readonly SceneRenderer _scene;
    private readonly FontAtlas _font;
    private readonly UiRenderer _ui;
    private readonly RaylibAudio _audio;
    private readonly KeyboardJoystick _joystick = new();
    private readonly List<KeyboardKey> _heldKeys = [];
    private readonly List<ScreenshotRequest> _pendingShots;
    private int _targetFrameRate = -1;
    private int _framesDrawn;
    private readonly FocusTracker _focus = new();
    private bool _hadFocus = true;
    private bool _askingToQuit;
    private bool _realHeld;
    private bool _disposed;
    private bool _scripted;
    private bool _scriptHeld;
    private bool _scriptDown;
    private bool _scriptUp;
    private Vector2 _scriptPosition;

    /// <summary>Opens the window, the render target, the font and the audio device.</summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display).</exception>
    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        _options = options ?? new RaylibBackendOptions();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (_options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened: is there a display (DISPLAY, or run under xvfb-run)?");
        }

        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(180, 320);
        if (_options.Fullscreen)
        {
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        }

        var width = _options.GameWidth ?? _options.WindowWidth;
        var height = _options.GameHeight ?? _options.WindowHeight;
        ScreenSize = new Vector2(width, height);
        _target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _scene = new SceneRenderer(_options.PreferInstancing);
        _font = new FontAtlas(_options.FontPath ?? Path.Combine(Resources.ContentRoot, "Fonts", "GranwalkSans.ttf"));
        _ui = new UiRenderer(_font);
        _audio = new RaylibAudio(_options.Audio);
        _pendingShots = [.. _options.ScreenshotsAt];
    }

    /// <inheritdoc />
    public double RealtimeSeconds => Raylib_cs.Raylib.GetTime();

    /// <inheritdoc />
    public Vector2 ScreenSize { get; }

    /// <inheritdoc />
    public IAudioBackend Audio => _audio;

    /// <summary>True when an audio device is open.</summary>
    public bool AudioAvailable => _audio.Available;

    /// <inheritdoc />
    /// <remarks>
    /// False while minimised, or unfocused after having had focus once: a window that never got focus
    /// (a display without a window manager) keeps running.
    /// </remarks>
    public bool HasFocus { get; private set; } = true;

    /// <inheritdoc />
    public bool QuitRequested { get; private set; }

    /// <summary>The F3 overlay; the app fills in its own lines.</summary>
    public DebugOverlay Overlay { get; } = new();

    /// <summary>True when meshes are drawn instanced (false: the per-model fallback).</summary>
    public bool InstancedDrawing => _scene.Instanced;

    /// <summary>
    /// Milliseconds the last frame spent handing its picture to the window (the buffer swap, the
    /// driver's rendering it waits for, and the frame-rate wait when capped); the rest of a frame is ours.
    /// </summary>
    public double LastPresentMs { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn => _framesDrawn;

    /// <summary>The game's font, for drawing code in this backend (UI, overlays).</summary>
    internal FontAtlas Font => _font;

    /// <summary>Asks the loop to end after this frame (as closing the window does).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <inheritdoc />
    public double BeginFrame(int targetFrameRate)
    {
        if (_options.Uncapped)
        {
            targetFrameRate = 0;
        }

        if (targetFrameRate != _targetFrameRate)
        {
            _targetFrameRate = targetFrameRate;
            Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, targetFrameRate));
        }

        if (Raylib_cs.Raylib.WindowShouldClose())
        {
            QuitRequested = true;
        }

        HasFocus = _focus.Update(Raylib_cs.Raylib.IsWindowFocused(), Raylib_cs.Raylib.IsWindowMinimized());
        if (HasFocus != _hadFocus)
        {
            _hadFocus = HasFocus;
            _audio.PauseAll(!HasFocus);
        }

        _audio.Update();
        var seconds = Raylib_cs.Raylib.GetFrameTime();
        Overlay.RecordFrame(seconds, Raylib_cs.Raylib.GetTime());
        return seconds;
    }

    /// <summary>
    /// A scripted finger (the player bot) touches the game picture at <paramref name="gamePosition"/>
    /// (game pixels, bottom-left origin); seen at the next input read. While a script drives the
    /// pointer the mouse is ignored. Main thread; no allocation.
    /// </summary>
    public void PointerDown(Vector2 gamePosition)
    {
        _scripted = true;
        _scriptPosition = gamePosition;
        _scriptDown |= !_scriptHeld;
        _scriptHeld = true;
    }

    /// <summary>The scripted finger moves to <paramref name="gamePosition"/>; seen at the next input read.</summary>
    public void PointerMove(Vector2 gamePosition)
    {
        _scripted = true;
        _scriptPosition = gamePosition;
    }

    /// <summary>The scripted finger lifts; seen at the next input read.</summary>
    public void PointerUp()
    {
        _scriptUp |= _scriptHeld;
        _scriptHeld = false;
    }

    /// <inheritdoc />
    public void ReadInput(InputState input)
    {
        var keyDown = ReadKeys();
        var box = CurrentLetterbox();
        var mouse = box.ToGame(Raylib_cs.Raylib.GetMousePosition());
        var realDown = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        var realHeld = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        var realUp = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);

        if (_askingToQuit)
        {
            // The prompt swallows the pointer; a press held when it opened is released.
            input.Set(mouse, false, false, _realHeld, false, false);
            _realHeld = false;
            return;
        }

        if (_scripted)
        {
            input.Set(_scriptPosition, _scriptHeld, _scriptDown, _scriptUp, _heldKeys.Count > 0, keyDown);
            _scriptDown = false;
            _scriptUp = false;
            return;
        }

        if (realDown)
        {
            _joystick.NoteRealPress(mouse);
        }

        var direction = realHeld || realDown ? Vector2.Zero : KeyDirection();
        if (_joystick.Active || direction != Vector2.Zero)
        {
            var (position, held, down, up) = _joystick.Step(direction, ScreenSize);
            input.Set(position, held, down, up, _heldKeys.Count > 0, keyDown);
            return;
        }

        _realHeld = realHeld;
        input.Set(mouse, realHeld, realDown, realUp, _heldKeys.Count > 0, keyDown);
    }

    /// <inheritdoc />
    public void Render(PlayerLoop loop)
    {
        Raylib_cs.Raylib.BeginTextureMode(_target);
        _scene.Draw(loop, ScreenSize, CameraSource.Current(loop));
        _ui.Draw(loop, ScreenSize);
        Raylib_cs.Raylib.EndTextureMode();
        _framesDrawn++;
        TakeDueScreenshots();

        if (Overlay.Visible)
        {
            Overlay.Rebuild(Raylib_cs.Raylib.GetTime(), loop.Graph.CountLive(), _scene.LastDrawnObjects, CountParticles(loop), _scene.Instanced);
        }

        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        var (x, y, w, h) = CurrentLetterbox().Destination;
        Raylib_cs.Raylib.DrawTexturePro(
            _target.Texture,
            new Rectangle(0, 0, ScreenSize.X, -ScreenSize.Y),
            new Rectangle(x, y, w, h),
            Vector2.Zero,
            0f,
            Raylib_cs.Color.White);
        DrawOverlay();
        DrawQuitPrompt();
        var presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.EndDrawing();
        LastPresentMs = System.Diagnostics.Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
    }

    /// <summary>Writes a PNG of the game's render target as last drawn (not of the desktop).</summary>
    public void Screenshot(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture);
        Raylib_cs.Raylib.ImageFlipVertical(ref image);
        var saved = Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
        if (saved)
        {
            Log.Info($"Screenshot saved: {path}");
        }
        else
        {
            Log.Error($"Screenshot could not be written: {path}");
        }
    }

    /// <summary>Takes the exit screenshot (when asked for), then closes audio and the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_options.ScreenshotAtExit is { } exitShot && _framesDrawn > 0)
        {
            Screenshot(exitShot);
        }

        _audio.Dispose();
        _ui.Dispose();
        _font.Dispose();
        _scene.Dispose();
        Raylib_cs.Raylib.UnloadRenderTexture(_target);
        Raylib_cs.Raylib.CloseWindow();
    }

    private static int CountParticles(PlayerLoop loop)
    {
        var systems = loop.Rendering.ParticleSystems;
        var total = 0;
        for (var i = 0; i < systems.Count; i++)
        {
            total += systems[i].ParticleCount;
        }

        return total;
    }

    private static bool AnyDown(KeyboardKey[] keys)
    {
        foreach (var key in keys)
        {
            if (Raylib_cs.Raylib.IsKeyDown(key))
            {
                return true;
            }
        }

        return false;
    }

    private static Vector2 KeyDirection()
    {
        var x = (AnyDown(s_right) ? 1f : 0f) - (AnyDown(s_left) ? 1f : 0f);
        var y = (AnyDown(s_up) ? 1f : 0f) - (AnyDown(s_down) ? 1f : 0f);
        return new Vector2(x, y);
    }

    private Letterbox CurrentLetterbox()
        => Letterbox.Fit(ScreenSize, new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));

    /// <summary>Drains this frame's key presses: window keys are handled here, the rest count as game keys.</summary>
    private bool ReadKeys()
    {
        var anyNew = false;
        for (var i = _heldKeys.Count - 1; i >= 0; i--)
        {
            if (!Raylib_cs.Raylib.IsKeyDown(_heldKeys[i]))
            {
                _heldKeys.RemoveAt(i);
            }
        }

        while (true)
        {
            var key = (KeyboardKey)Raylib_cs.Raylib.GetKeyPressed();
            if (key == KeyboardKey.Null)
            {
                break;
            }

            if (HandleWindowKey(key))
            {
                continue;
            }

            if (!_heldKeys.Contains(key))
            {
                _heldKeys.Add(key);
            }

            anyNew = true;
        }

        return anyNew && !_askingToQuit;
    }

    private bool HandleWindowKey(KeyboardKey key)
    {
        var alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        switch (key)
        {
            case KeyboardKey.F11:
            case KeyboardKey.Enter when alt:
            case KeyboardKey.KpEnter when alt:
                Raylib_cs.Raylib.ToggleBorderlessWindowed();
                return true;
            case KeyboardKey.F3:
                Overlay.Visible = !Overlay.Visible;
                return true;
            case KeyboardKey.Escape:
                _askingToQuit = !_askingToQuit;
                return true;
            case KeyboardKey.Y when _askingToQuit:
            case KeyboardKey.Enter when _askingToQuit:
                QuitRequested = true;
                return true;
            case KeyboardKey.N when _askingToQuit:
                _askingToQuit = false;
                return true;
            default:
                return _askingToQuit;
        }
    }

    private void TakeDueScreenshots()
    {
        for (var i = _pendingShots.Count - 1; i >= 0; i--)
        {
            if (_pendingShots[i].Frame == _framesDrawn)
            {
                Screenshot(_pendingShots[i].Path);
                _pendingShots.RemoveAt(i);
            }
        }
    }

    private void DrawOverlay()
    {
        if (!Overlay.Visible)
        {
            return;
        }

        var lines = Overlay.Text;
        const float size = 16f;
        var origin = DebugOverlay.Origin;
        var width = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            width = Math.Max(width, _font.Measure(lines[i], size).X);
        }

        Raylib_cs.Raylib.DrawRectangle((int)origin.X - 4, (int)origin.Y - 4, (int)width + 8, (int)(lines.Count * (size + 2)) + 8, new Raylib_cs.Color(0, 0, 0, 170));
        for (var i = 0; i < lines.Count; i++)
        {
            _font.Draw(lines[i], origin + new Vector2(0, i * (size + 2)), size, Raylib_cs.Color.White);
        }
    }

    private void DrawQuitPrompt()
    {
        if (!_askingToQuit)
        {
            return;
        }

        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(0, 0, 0, 150));
        const string text = "Quit? Y/N";
        var size = Math.Max(24f, width / 12f);
        var measured = _font.Measure(text, size);
        var box = new Rectangle(((width - measured.X) / 2f) - 24f, ((height - measured.Y) / 2f) - 16f, measured.X + 48f, measured.Y + 32f);
        Raylib_cs.Raylib.DrawRectangleRounded(box, 0.3f, 8, new Raylib_cs.Color(255, 255, 255, 235));
        _font.Draw(text, new Vector2((width - measured.X) / 2f, (height - measured.Y) / 2f), size, new Raylib_cs.Color(40, 44, 60, 255));
    }
}
