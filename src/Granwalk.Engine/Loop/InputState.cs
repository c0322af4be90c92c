using System.Numerics;

namespace Granwalk.Engine.Loop;

/// <summary>
/// The pointer and keyboard as the backend saw them at the start of this frame. Edges (down, up)
/// hold for the whole frame, so a fixed step reads the frame's state: two steps see an edge twice.
/// Positions are game pixels with the origin at the bottom left, y up.
/// </summary>
public sealed class InputState
{
    private bool _held;

    /// <summary>The pointer position in game pixels (bottom-left origin).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True in the frame the primary button went down.</summary>
    public bool PrimaryDown { get; private set; }

    /// <summary>True while the primary button is held (including the frame it went down).</summary>
    public bool PrimaryHeld => _held;

    /// <summary>True in the frame the primary button was released.</summary>
    public bool PrimaryUp { get; private set; }

    /// <summary>True while any key or button is held.</summary>
    public bool AnyKey { get; private set; }

    /// <summary>True in the frame any key or button went down.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Whether more than one touch is tracked (the game turns it off).</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>
    /// Sets this frame's state from the backend's reading: where the pointer is, whether the primary
    /// button is held now, and whether it went down and/or up since the last frame.
    /// </summary>
    public void Set(Vector2 position, bool heldNow, bool wentDown, bool wentUp, bool anyKey, bool anyKeyDown)
    {
        PointerPosition = position;
        PrimaryDown = wentDown;
        PrimaryUp = wentUp;
        _held = heldNow;
        AnyKey = anyKey || heldNow;
        AnyKeyDown = anyKeyDown || wentDown;
    }
}
