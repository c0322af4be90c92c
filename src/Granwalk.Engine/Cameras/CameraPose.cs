using System.Numerics;

namespace Granwalk.Engine.Cameras;

/// <summary>Where a camera stands, where it looks and how wide it sees: what virtual cameras produce and brains blend.</summary>
/// <param name="Position">World position.</param>
/// <param name="Rotation">World rotation (forward is +Z).</param>
/// <param name="FieldOfView">Vertical field of view in degrees.</param>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>The pose <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> (rotation along the shortest arc).</summary>
    public static CameraPose Lerp(CameraPose a, CameraPose b, float t)
        => new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), a.FieldOfView + ((b.FieldOfView - a.FieldOfView) * t));
}
