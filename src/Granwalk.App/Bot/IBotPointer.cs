using System.Numerics;

namespace Granwalk.App.Bot;

/// <summary>
/// The pointer the bot drives: a finger going down, moving and lifting, in screen pixels with the
/// origin at the bottom left (as <c>Input.MousePosition</c>). Commands take effect at the next frame's
/// input read, exactly like a real touch.
/// </summary>
public interface IBotPointer
{
    /// <summary>The finger touches the screen at <paramref name="screenPx"/>.</summary>
    void Down(Vector2 screenPx);

    /// <summary>The held finger moves to <paramref name="screenPx"/>.</summary>
    void Move(Vector2 screenPx);

    /// <summary>The finger lifts where it is.</summary>
    void Up();

    /// <summary>The game picture's size in pixels.</summary>
    Vector2 ScreenSize { get; }
}
