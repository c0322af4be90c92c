using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Granwalk.Engine.Physics;

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full extents along the local axes, before the object's scale.</summary>
    public Vector3 Size = Vector3.One;

    internal override Vector4 Dimensions => new(Size, 0f);

    internal override RigidBodyShape CreateShape(Vector4 dimensions, Vector3 scale, out Quaternion frame)
    {
        frame = Quaternion.Identity;
        return new ColliderBox(this, Extents(dimensions, scale));
    }

    internal override void Resize(RigidBodyShape shape, Vector4 dimensions, Vector3 scale, out Quaternion frame)
    {
        frame = Quaternion.Identity;
        ((BoxShape)shape).Size = Extents(dimensions, scale);
    }

    private static Vector3 Extents(Vector4 dimensions, Vector3 scale) => ShapeMath.Extent(new Vector3(dimensions.X, dimensions.Y, dimensions.Z) * scale);
}
