using System.Numerics;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Turns arrow keys or WASD into a pointer drag, so the on-screen joystick steers exactly as under a
/// finger: press where the joystick last appeared (or low in the middle of the screen), then hold the
/// pointer off that point in the keys' direction; releasing every key lifts the pointer.
/// </summary>
internal sealed class KeyboardJoystick
{
    private Vector2? _anchor;

    /// <summary>True while the keys hold the synthetic pointer down.</summary>
    public bool Active { get; private set; }

    /// <summary>Remembers a real press: the floating joystick appears there.</summary>
    public void NoteRealPress(Vector2 gamePosition) => _anchor = gamePosition;

    /// <summary>
    /// Advances one frame with the keys' direction (x right, y up; zero when none held) and returns the
    /// synthetic pointer: where it is, whether it is held, and its edges this frame.
    /// </summary>
    public (Vector2 Position, bool Held, bool Down, bool Up) Step(Vector2 direction, Vector2 screenSize)
    {
        var anchor = _anchor ?? new Vector2(screenSize.X * 0.5f, screenSize.Y * 0.25f);
        if (direction == Vector2.Zero)
        {
            if (!Active)
            {
                return (anchor, false, false, false);
            }

            Active = false;
            return (anchor, false, false, true);
        }

        if (!Active)
        {
            // The press lands on the anchor first, as a finger would before it drags.
            Active = true;
            return (anchor, true, true, false);
        }

        var reach = Math.Min(screenSize.X, screenSize.Y) * 0.12f;
        return (anchor + (Vector2.Normalize(direction) * reach), true, false, false);
    }
}
