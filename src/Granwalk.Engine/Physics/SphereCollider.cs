/*
 * Builds a collision sphere from the radius and the object's scale, or resizes an existing one,
 * using the same scaling for both.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Granwalk.Engine.Physics;

/// <summary>A sphere; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius before the object's scale.</summary>
    public float Radius = 0.5f;

    /// <summary>
    /// Only X carries data; Scaled reads it back.
    /// </summary>
    internal override Vector4 Dimensions => new(Radius, 0f, 0f, 0f);

    internal override RigidBodyShape CreateShape(Vector4 dimensions, Vector3 scale, out Quaternion frame)
    {
        frame = Quaternion.Identity;
        return new ColliderSphere(this, Scaled(dimensions, scale));
    }

    /// <summary>
    /// The shape must be a SphereShape, or the cast throws.
    /// </summary>
    internal override void Resize(RigidBodyShape shape, Vector4 dimensions, Vector3 scale, out Quaternion frame)
    {
        frame = Quaternion.Identity;
        ((SphereShape)shape).Radius = Scaled(dimensions, scale);
    }

    /// <summary>
    /// Radius 0.5 at scale (1, 3, 2) passes 1.5 to Extent.
    /// </summary>
    private static float Scaled(Vector4 dimensions, Vector3 scale) => ShapeMath.Extent(dimensions.X * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
}
