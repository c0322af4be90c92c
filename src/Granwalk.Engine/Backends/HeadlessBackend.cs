using System.Numerics;
using Granwalk.Engine.Audio;

namespace Granwalk.Engine.Backends;

/// <summary>
/// A backend without a window: a virtual clock that advances a fixed frame length per frame and never
/// sleeps, a scripted pointer, recorded audio, no drawing. Every game behaviour runs under it.
/// </summary>
public sealed class HeadlessBackend : IBackend, IScriptedPointer
{
    private readonly Queue<PointerCommand> _script = new();
    private Vector2 _pointer;
    private bool _held;
    private bool _pressedSinceLastFrame;
    private bool _releasedSinceLastFrame;
    private Vector2 _downPosition;
    private bool _submit;
    private bool _cancel;
    private bool _mute;
    private double _clock;

    /// <summary>Creates a headless backend with a game screen of the given size.</summary>
    public HeadlessBackend(int width = 1080, int height = 1920, double frameSeconds = 1.0 / 60.0)
    {
        ScreenSize = new Vector2(width, height);
        FrameSeconds = frameSeconds;
    }

    /// <summary>The virtual length of one frame in seconds (1/60 by default).</summary>
    public double FrameSeconds { get; set; }

    /// <inheritdoc />
    public double RealtimeSeconds => _clock;

    /// <inheritdoc />
    public Vector2 ScreenSize { get; set; }

    /// <summary>The recorded audio calls.</summary>
    public RecordingAudioBackend RecordedAudio { get; } = new();

    /// <inheritdoc />
    public IAudioBackend Audio => RecordedAudio;

    /// <inheritdoc />
    public bool HasFocus { get; set; } = true;

    /// <inheritdoc />
    public bool QuitRequested { get; set; }

    /// <summary>Called at the start of every frame before input is read (bots and test drivers script here).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>The scripted pointer position.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>True while the scripted pointer is held.</summary>
    public bool PointerHeld => _held;

    /// <summary>The scripted steering direction (arrow keys or a stick): x right, y up; held until changed.</summary>
    public Vector2 Steer { get; set; }

    /// <summary>Presses the confirm key (Enter, Space, a gamepad's south button); seen next frame.</summary>
    public void PressSubmit() => _submit = true;

    /// <summary>Presses the back key (Esc, a gamepad's back button); seen next frame.</summary>
    public void PressCancel() => _cancel = true;

    /// <summary>Presses the mute key (M); seen next frame.</summary>
    public void PressMute() => _mute = true;

    /// <inheritdoc />
    public void PointerDown(Vector2 position) => _script.Enqueue(new PointerCommand(PointerAction.Down, position));

    /// <inheritdoc />
    public void PointerMove(Vector2 position) => _script.Enqueue(new PointerCommand(PointerAction.Move, position));

    /// <inheritdoc />
    public void PointerUp() => _script.Enqueue(new PointerCommand(PointerAction.Up, _pointer));

    /// <inheritdoc />
    public double BeginFrame(int targetFrameRate)
    {
        BeforeFrame?.Invoke();
        _clock += FrameSeconds;
        return FrameSeconds;
    }

    /// <inheritdoc />
    public void ReadInput(InputState input)
    {
        while (_script.TryDequeue(out var command))
        {
            _pointer = command.Position;
            switch (command.Action)
            {
                case PointerAction.Down when !_held:
                    _held = true;
                    _downPosition = command.Position;
                    _pressedSinceLastFrame = true;
                    break;
                case PointerAction.Up when _held:
                    _held = false;
                    _releasedSinceLastFrame = true;
                    break;
            }
        }

        input.Set(_pointer, _held, _pressedSinceLastFrame, _releasedSinceLastFrame, false, _submit || _cancel || _mute, _downPosition);
        input.SetKeys(Steer, _submit, _cancel, _mute);
        _submit = false;
        _cancel = false;
        _mute = false;
        _pressedSinceLastFrame = false;
        _releasedSinceLastFrame = false;
    }

    /// <inheritdoc />
    public void Render(FrameView frame)
    {
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private enum PointerAction
    {
        Down,
        Move,
        Up,
    }

    private readonly record struct PointerCommand(PointerAction Action, Vector2 Position);
}
