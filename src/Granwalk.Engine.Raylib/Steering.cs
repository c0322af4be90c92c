using System.Numerics;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// One steering direction from the keys and a gamepad stick: x right, y up, length at most 1. The stick
/// counts once it leaves its dead zone, and it wins over the keys when both steer.
/// </summary>
internal static class Steering
{
    /// <summary>How far a stick must lean before it steers (a resting stick drifts a little).</summary>
    public const float DeadZone = 0.25f;

    /// <summary>Combines the held keys' direction with a stick reading in raylib's axes (y down).</summary>
    public static Vector2 Combine(bool left, bool right, bool up, bool down, Vector2 stickYDown)
    {
        var stick = new Vector2(stickYDown.X, -stickYDown.Y);
        if (stick.Length() >= DeadZone)
        {
            return stick.LengthSquared() > 1f ? Vector2.Normalize(stick) : stick;
        }

        var keys = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        return keys == Vector2.Zero ? keys : Vector2.Normalize(keys);
    }
}
