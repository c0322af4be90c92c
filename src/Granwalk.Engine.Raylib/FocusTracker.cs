namespace Granwalk.Engine.Raylib;

/// <summary>
/// Whether the game has the player's attention: not while minimised, and not while another window has
/// the focus, once this one has had it. A window that never received focus (a display without a
/// window manager, as under Xvfb) counts as focused, or game time would never run there.
/// </summary>
internal sealed class FocusTracker
{
    private bool _everFocused;

    /// <summary>Takes this frame's window state and answers whether the game has focus.</summary>
    public bool Update(bool windowFocused, bool minimised)
    {
        _everFocused |= windowFocused;
        return !minimised && (windowFocused || !_everFocused);
    }
}
