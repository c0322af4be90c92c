using System.Numerics;
using Granwalk.Engine.Audio;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Rendering;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The desktop backend: puts together the window, its input, the scene and UI drawing into the game's
/// own render target (shown letterboxed), raylib audio, screenshots and the F3 overlay. Beside the
/// frame it offers a scripted pointer, the overlay's app lines, the replay keys, the present costs
/// and a hook for a lost display. Create it on the main thread; every member runs there.
/// </summary>
public sealed class RaylibBackend : IBackend, IScriptedPointer, IOverlayLines, IReplayControls, IPresentCosts, IDisplayLostHook
{
    /// <summary>
    /// The frame after which the scene's passes are warmed up, one a frame: past the first presented
    /// frame, whose start-up it would lengthen, and well before a first scene behind a splash shows a street.
    /// </summary>
    private const int WarmUpFrame = 3;

    private readonly GameWindow _window;
    private readonly Raylib_cs.RenderTexture2D _target;
    private readonly SceneRenderer _scene;
    private readonly SceneSupersampler? _supersampler;
    private readonly FontAtlas _font;
    private readonly UiRenderer _ui;
    private readonly RaylibAudio _audio;
    private readonly WindowInput _input;
    private readonly Screenshots _screenshots;
    private readonly OverlayPainter _overlayPainter;
    private readonly bool _uncapped;
    private FrameView? _lastFrame;
    private readonly DrawListRecorder? _recorder;
    private const float SteadyFrameSeconds = 1f / 60f;
    private readonly bool _steadyClock;
    private long _steadyFrames;
    private int _targetFrameRate = -1;
    private int _framesDrawn;
    private bool _disposed;

    /// <summary>Opens the window, the render target, the font and the audio device.</summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display).</exception>
    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        options ??= new RaylibBackendOptions();
        _steadyClock = options.SteadyClock;
        _uncapped = options.Uncapped;
        _recorder = options.DrawListRecording is { } recording ? new DrawListRecorder(recording, 10) : null;
        var width = options.GameWidth ?? options.WindowWidth;
        var height = options.GameHeight ?? options.WindowHeight;
        ScreenSize = new Vector2(width, height);
        _window = new GameWindow(options, ScreenSize);
        _target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Bilinear);
        _scene = new SceneRenderer(options.PreferInstancing);
        _supersampler = SceneSupersampler.For(options.RenderScale, ScreenSize);
        _font = new FontAtlas(FontPathOf(options));
        _ui = new UiRenderer(_font);
        _audio = new RaylibAudio(options.Audio, options.ClipLog);
        _input = new WindowInput(_window, Overlay, Commands);
        _screenshots = new Screenshots(_target, options);
        _overlayPainter = new OverlayPainter(_font);
    }

    internal static string FontPathOf(RaylibBackendOptions options) => options.FontPath ?? Path.Combine(Resources.ContentRoot, "Fonts", "GranwalkSans.ttf");

    /// <inheritdoc />
    public double RealtimeSeconds => _steadyClock ? _steadyFrames * SteadyFrameSeconds : Raylib_cs.Raylib.GetTime();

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
    public bool HasFocus => _window.HasFocus;

    /// <inheritdoc />
    public bool QuitRequested { get; private set; }

    /// <summary>The F3 overlay; the app fills in its own lines.</summary>
    public DebugOverlay Overlay { get; } = new();

    /// <summary>The window's own commands to the host (saving a replay, a replay's pause, step and speed).</summary>
    public WindowCommands Commands { get; } = new();

    /// <inheritdoc />
    public IReplayCommands ReplayCommands => Commands;

    /// <inheritdoc />
    public Action<List<string>>? OverlayLines
    {
        get => Overlay.Lines;
        set => Overlay.Lines = value;
    }

    /// <summary>True when meshes are drawn instanced (false: the per-model fallback).</summary>
    public bool InstancedDrawing => _scene.Instanced;

    /// <inheritdoc />
    /// <remarks>The rest of a frame is ours.</remarks>
    public double LastPresentMs { get; private set; }

    /// <inheritdoc />
    /// <remarks>
    /// Its GL draw submissions (on a software renderer, its vertex work); the frame less this and
    /// <see cref="LastPresentMs"/> is our own work.
    /// </remarks>
    public double LastDrawCallMs { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn => _framesDrawn;

    /// <summary>The game's font, for drawing code in this backend (UI, overlays).</summary>
    internal FontAtlas Font => _font;

    /// <inheritdoc />
    /// <remarks>The display is the X server; its connection's loss is watched from here on.</remarks>
    public void WhenDisplayLost(Action save) => XConnectionWatch.Install(save);

    /// <summary>Asks the loop to end after this frame (as closing the window does).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <inheritdoc />
    public double BeginFrame(int targetFrameRate)
    {
        if (_uncapped)
        {
            targetFrameRate = 0;
        }

        if (targetFrameRate != _targetFrameRate)
        {
            _targetFrameRate = targetFrameRate;
            Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, targetFrameRate));
        }

        if (_window.CloseRequested)
        {
            QuitRequested = true;
        }

        if (_window.UpdateFocus())
        {
            _audio.PauseAll(!HasFocus);
        }

        _audio.Update();
        var wall = Raylib_cs.Raylib.GetFrameTime();
        Overlay.RecordFrame(wall, Raylib_cs.Raylib.GetTime(), Math.Max(0, (wall * 1000.0) - LastPresentMs - LastDrawCallMs));
        if (_steadyClock)
        {
            _steadyFrames++;
            return SteadyFrameSeconds;
        }

        return wall;
    }

    /// <inheritdoc />
    /// <remarks>While a script drives the pointer the mouse is ignored.</remarks>
    public void PointerDown(Vector2 position) => _input.PointerDown(position);

    /// <inheritdoc />
    public void PointerMove(Vector2 position) => _input.PointerMove(position);

    /// <inheritdoc />
    public void PointerUp() => _input.PointerUp();

    /// <inheritdoc />
    public void ReadInput(InputState input) => _input.Read(input);

    /// <inheritdoc />
    /// <remarks>
    /// While the window shows the picture unscaled, the game draws straight into the window (one pass);
    /// otherwise into its render target, copied over letterboxed and opaque. Both give the same pixels.
    /// </remarks>
    public void Render(FrameView frame)
    {
        _lastFrame = frame;
        Present(frame, counted: true);
    }

    /// <inheritdoc />
    public void ShowLastPicture()
    {
        if (_window.CloseRequested)
        {
            QuitRequested = true;
        }

        _window.UpdateFocus();
        if (_lastFrame is { } frame)
        {
            Present(frame, counted: false);
        }

        _input.ReadWindowKeys();
    }

    private void Present(FrameView frame, bool counted)
    {
        // A software GL driver asks the window's size once a frame, at the first draw into the window:
        // the size is held, and the driver's question asked with it, before the frame draws anything.
        WindowBound.Enforce();
        var camera = CameraSource.Current(frame);
        _supersampler?.DrawScene(_scene, frame, camera);
        LastFrameDirect = _window.ShowsGameUnscaled && !_screenshots.KeepsLastFrame;
        if (LastFrameDirect)
        {
            Raylib_cs.Raylib.BeginDrawing();
            DrawPicture(frame, camera, counted);
            if (counted)
            {
                _framesDrawn++;
                _screenshots.TakeDue(_framesDrawn, fromWindow: true);
            }
        }
        else
        {
            Raylib_cs.Raylib.BeginTextureMode(_target);
            DrawPicture(frame, camera, counted);
            Raylib_cs.Raylib.EndTextureMode();
            if (counted)
            {
                _framesDrawn++;
                _screenshots.TakeDue(_framesDrawn, fromWindow: false);
            }

            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            ShowTarget();
        }

        if (Overlay.Visible)
        {
            Overlay.Rebuild(Raylib_cs.Raylib.GetTime(), frame.LiveObjectCount, _scene.LastDrawnObjects, CountParticles(frame), _scene.Instanced);
        }

        _overlayPainter.Draw(Overlay);
        LastDrawCallMs = DrawCallClock.Take();
        var presentStart = CostClock.Timestamp;
        Raylib_cs.Raylib.EndDrawing();
        LastPresentMs = CostClock.MillisecondsSince(presentStart);
    }

    /// <summary>True when the last frame was drawn straight into the window (false: through the render target).</summary>
    public bool LastFrameDirect { get; private set; }

    private void DrawPicture(FrameView frame, in ViewCamera camera, bool counted)
    {
        if (_supersampler is not null)
        {
            _supersampler.Compose(ScreenSize);
        }
        else
        {
            _scene.Draw(frame, ScreenSize, camera);
            if (counted && _framesDrawn >= WarmUpFrame && _framesDrawn < WarmUpFrame + SceneRenderer.WarmUpPasses)
            {
                _scene.WarmUp(_framesDrawn - WarmUpFrame);
            }
        }

        _ui.Draw(frame, ScreenSize);
        if (counted)
        {
            _recorder?.Capture(_framesDrawn + 1, _scene, _ui, ScreenSize);
        }
    }

    /// <summary>Copies the render target into the window's letterbox, opaque over the black bars.</summary>
    private void ShowTarget()
    {
        var (x, y, w, h) = _window.Letterbox.Destination;
        OpaqueCopy.Draw(_target, ScreenSize, new Raylib_cs.Rectangle(x, y, w, h));
    }

    /// <summary>Takes the exit screenshot (when asked for), then closes audio and the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _screenshots.TakeAtExit(_framesDrawn);
        _recorder?.Dispose();
        _audio.Dispose();
        _ui.Dispose();
        _font.Dispose();
        _scene.Dispose();
        _supersampler?.Dispose();
        Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _input.Dispose();
        _window.Dispose();
    }

    private static int CountParticles(FrameView frame)
    {
        var total = 0;
        foreach (var system in frame.ParticleSystems)
        {
            total += system.ParticleCount;
        }

        return total;
    }
}
