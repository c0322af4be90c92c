using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Granwalk.Engine.Physics;

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleDirection
{
    /// <summary>Along local X.</summary>
    X,

    /// <summary>Along local Y (upright).</summary>
    Y,

    /// <summary>Along local Z.</summary>
    Z,
}

/// <summary>A capsule: a cylinder with half-sphere ends, <see cref="Height"/> long overall.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius before the object's scale (scaled by the larger of the two cross axes).</summary>
    public float Radius = 0.5f;

    /// <summary>Overall length including both caps, before the object's scale; at least twice the radius.</summary>
    public float Height = 2f;

    /// <summary>The local axis the capsule runs along.</summary>
    public CapsuleDirection Direction = CapsuleDirection.Y;

    internal override Vector4 Dimensions => new(Radius, Height, (float)Direction, 0f);

    internal override RigidBodyShape CreateShape(Vector4 dimensions, Vector3 scale, out Quaternion frame)
    {
        var (radius, length) = Measure(dimensions, scale, out frame);
        return new ColliderCapsule(this, radius, length);
    }

    internal override void Resize(RigidBodyShape shape, Vector4 dimensions, Vector3 scale, out Quaternion frame)
    {
        var (radius, length) = Measure(dimensions, scale, out frame);
        var capsule = (CapsuleShape)shape;
        capsule.Radius = radius;
        capsule.Length = length;
    }

    internal override bool SameForm(Vector4 before, Vector4 after) => before.Z == after.Z;

    /// <summary>Radius and cylinder length after scale, and the turn that lays Jitter's Y-axis capsule along <see cref="Direction"/>.</summary>
    private static (float Radius, float Length) Measure(Vector4 dimensions, Vector3 scale, out Quaternion frame)
    {
        var direction = (CapsuleDirection)(int)dimensions.Z;
        float along;
        float across;
        switch (direction)
        {
            case CapsuleDirection.X:
                along = scale.X;
                across = MathF.Max(scale.Y, scale.Z);
                frame = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case CapsuleDirection.Z:
                along = scale.Z;
                across = MathF.Max(scale.X, scale.Y);
                frame = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = scale.Y;
                across = MathF.Max(scale.X, scale.Z);
                frame = Quaternion.Identity;
                break;
        }

        var radius = ShapeMath.Extent(dimensions.X * across);
        var length = MathF.Max(ShapeMath.MinExtent, (dimensions.Y * along) - (2f * radius));
        return (radius, length);
    }
}
