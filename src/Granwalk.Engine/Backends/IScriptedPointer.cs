using System.Numerics;

namespace Granwalk.Engine.Backends;

/// <summary>
/// A backend whose pointer a script can drive (the player bot, test drivers): a finger going down,
/// moving and lifting, in game pixels with the origin at the bottom left (as <c>Input.MousePosition</c>).
/// Each command is seen at the next input read, exactly like a real touch. Main thread; no allocation.
/// </summary>
public interface IScriptedPointer
{
    /// <summary>The game picture's size in pixels, the space the positions are in.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>The finger touches the picture at <paramref name="position"/>.</summary>
    void PointerDown(Vector2 position);

    /// <summary>The held finger moves to <paramref name="position"/>.</summary>
    void PointerMove(Vector2 position);

    /// <summary>The finger lifts where it is.</summary>
    void PointerUp();
}
