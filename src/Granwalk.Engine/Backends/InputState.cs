using System.Numerics;

namespace Granwalk.Engine.Backends;

/// <summary>
/// The pointer, keys and gamepad as the backend saw them at the start of this frame. Outside a fixed
/// step the edges (down, up) are this frame's. Inside a fixed step the pointer's edges come from a
/// small queue the frames fill and each step takes one edge from, so a press is seen by exactly one
/// step even when it began on a frame that ran no step, and in the order the edges happened.
/// Positions are game pixels with the origin at the bottom left, y up.
/// </summary>
public sealed class InputState
{
    // Edges beyond this many between two steps are dropped oldest first (game time held for long).
    private const int EdgeCapacity = 16;

    private readonly PointerEdge[] _edges = new PointerEdge[EdgeCapacity];
    private int _edgeHead;
    private int _edgeCount;
    private bool _held;
    private bool _inStep;
    private PointerEdge _stepEdge;

    private InputSample _sample;
    private Vector2 _framePosition;
    private bool _frameDown;
    private bool _frameUp;

    /// <summary>The pointer position in game pixels (bottom-left origin); in a step that takes a press, where it went down.</summary>
    public Vector2 PointerPosition => _inStep && _stepEdge.Kind != EdgeKind.None ? _stepEdge.Position : _framePosition;

    /// <summary>Where the pointer went down this frame (the current position when it did not).</summary>
    public Vector2 PrimaryDownPosition { get; private set; }

    /// <summary>True in the frame the primary button went down; in a step, when the step takes a press.</summary>
    public bool PrimaryDown => _inStep ? _stepEdge.Kind == EdgeKind.Down : _frameDown;

    /// <summary>True while the primary button is held (including the frame or step that takes its press).</summary>
    public bool PrimaryHeld => _inStep && _stepEdge.Kind != EdgeKind.None ? _stepEdge.Kind == EdgeKind.Down : _held;

    /// <summary>True in the frame the primary button was released; in a step, when the step takes a release.</summary>
    public bool PrimaryUp => _inStep ? _stepEdge.Kind == EdgeKind.Up : _frameUp;

    /// <summary>True while any key or button is held.</summary>
    public bool AnyKey { get; private set; }

    /// <summary>True in the frame any key or button went down.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>
    /// The steering direction from the arrow keys, WASD or a gamepad's left stick this frame: x right,
    /// y up (screen up), length at most 1; zero when nothing steers.
    /// </summary>
    public Vector2 Steer { get; private set; }

    /// <summary>True in the frame the confirm key (Enter, Space, a gamepad's south button) went down.</summary>
    public bool SubmitDown { get; private set; }

    /// <summary>True in the frame the back key (Esc, a gamepad's back button) went down.</summary>
    public bool CancelDown { get; private set; }

    /// <summary>True in the frame the mute key (M) went down.</summary>
    public bool MuteDown { get; private set; }

    /// <summary>Whether more than one touch is tracked (the game turns it off).</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>
    /// Sets this frame's pointer from the backend's reading: where it is, whether the primary button is
    /// held now, and whether it went down and/or up since the last frame (both: in the order that
    /// leaves it as it is held now). <paramref name="downPosition"/> is where it went down, when known.
    /// </summary>
    public void Set(Vector2 position, bool heldNow, bool wentDown, bool wentUp, bool anyKey, bool anyKeyDown, Vector2? downPosition = null)
    {
        var pressedAt = downPosition ?? position;
        _sample = _sample with { Position = position, Held = heldNow, WentDown = wentDown, WentUp = wentUp, AnyKey = anyKey, AnyKeyDown = anyKeyDown, DownPosition = pressedAt };
        if (wentDown && wentUp && heldNow)
        {
            Record(EdgeKind.Up, position);
            Record(EdgeKind.Down, pressedAt);
        }
        else
        {
            if (wentDown)
            {
                Record(EdgeKind.Down, pressedAt);
            }

            if (wentUp)
            {
                Record(EdgeKind.Up, position);
            }
        }

        _framePosition = position;
        PrimaryDownPosition = wentDown ? pressedAt : position;
        _frameDown = wentDown;
        _frameUp = wentUp;
        _held = heldNow;
        AnyKey = anyKey || heldNow;
        AnyKeyDown = anyKeyDown || wentDown;
    }

    /// <summary>Sets this frame's steering direction and its confirm, back and mute edges.</summary>
    public void SetKeys(Vector2 steer, bool submitDown, bool cancelDown, bool muteDown = false)
    {
        _sample = _sample with { Steer = steer, Submit = submitDown, Cancel = cancelDown, Mute = muteDown };
        Steer = steer.LengthSquared() > 1f ? Vector2.Normalize(steer) : steer;
        SubmitDown = submitDown;
        CancelDown = cancelDown;
        MuteDown = muteDown;
    }

    /// <summary>
    /// What the backend last handed to <see cref="Set"/> and <see cref="SetKeys"/>, before any of this
    /// state's own processing: handing it to <see cref="Apply"/> gives the same frame again.
    /// </summary>
    public InputSample Sample => _sample;

    /// <summary>Sets this frame's pointer and keys from a sample taken earlier (a replay).</summary>
    public void Apply(in InputSample sample)
    {
        Set(sample.Position, sample.Held, sample.WentDown, sample.WentUp, sample.AnyKey, sample.AnyKeyDown, sample.DownPosition);
        SetKeys(sample.Steer, sample.Submit, sample.Cancel, sample.Mute);
    }

    /// <summary>A fixed step begins: it takes the oldest pointer edge not yet seen by a step.</summary>
    internal void BeginStep()
    {
        _inStep = true;
        _stepEdge = default;
        if (_edgeCount > 0)
        {
            _stepEdge = _edges[_edgeHead];
            _edgeHead = (_edgeHead + 1) % EdgeCapacity;
            _edgeCount--;
        }
    }

    /// <summary>The fixed step ended; reads see the frame again.</summary>
    internal void EndStep()
    {
        _inStep = false;
        _stepEdge = default;
    }

    /// <summary>Forgets edges no step has seen: a frame ran without game time, so none will.</summary>
    internal void DropPendingEdges()
    {
        _edgeHead = 0;
        _edgeCount = 0;
    }

    private void Record(EdgeKind kind, Vector2 position)
    {
        if (_edgeCount == EdgeCapacity)
        {
            _edgeHead = (_edgeHead + 1) % EdgeCapacity;
            _edgeCount--;
        }

        _edges[(_edgeHead + _edgeCount) % EdgeCapacity] = new PointerEdge(kind, position);
        _edgeCount++;
    }

    private enum EdgeKind : byte
    {
        None,
        Down,
        Up,
    }

    private readonly record struct PointerEdge(EdgeKind Kind, Vector2 Position);
}
