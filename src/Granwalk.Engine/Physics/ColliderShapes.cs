using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Granwalk.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it stands for, so contacts map back without a lookup.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBox(Collider collider, float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public ColliderBox(Collider collider, Vector3 size)
        : this(collider, size.X, size.Y, size.Z)
    {
    }

    public Collider Collider { get; } = collider;
}

internal sealed class ColliderSphere(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderCapsule(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A collider's shape placed off the body's origin or turned against it.</summary>
internal sealed class ColliderOffset(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal static class ShapeMath
{
    /// <summary>Smallest extent a shape keeps: a zero-scaled object (hidden before a scale-in) stays a valid, tiny shape.</summary>
    public const float MinExtent = 1e-3f;

    public static float Extent(float value) => MathF.Max(MathF.Abs(value), MinExtent);

    public static Vector3 Extent(Vector3 value) => new(Extent(value.X), Extent(value.Y), Extent(value.Z));

    public static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999999f;

    public static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.9999999f;
}
