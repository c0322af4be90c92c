using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Granwalk.Engine.Physics;

// Collider shapes: built, resized and placed on their body as the collider's transform and dimensions change.
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Rebuilds or resizes a collider's shape when its dimensions, scale or place on the body changed.
    /// A resize keeps the shape (and its contacts); only a change of form replaces it.
    /// </summary>
    public void RefreshShape(PhysicsBody body, Collider collider, bool force, bool wake = true)
    {
        var transform = collider.Transform;
        var ownerTransform = body.Owner.Transform;
        var scale = Vector3.Abs(transform.LossyScale);
        var dimensions = collider.Dimensions;
        var center = collider.Center;
        var inverse = Quaternion.Conjugate(ownerTransform.Rotation);
        var offset = Vector3.Transform(transform.TransformPoint(center) - ownerTransform.Position, inverse);
        var rotation = Quaternion.Normalize(inverse * transform.Rotation);
        collider.SyncedVersion = transform.WorldVersion;
        collider.AppliedCenter = center;

        if (!force && collider.Shape is not null && dimensions == collider.AppliedDimensions && ShapeMath.Near(scale, collider.AppliedScale)
            && ShapeMath.Near(offset, collider.AppliedOffset) && ShapeMath.Near(rotation, collider.AppliedRotation))
        {
            return;
        }

        var previous = collider.AppliedDimensions;
        collider.AppliedDimensions = dimensions;
        collider.AppliedScale = scale;
        collider.AppliedOffset = offset;
        collider.AppliedRotation = rotation;

        // A shape kept from an earlier body is taken up again: resized in place like an attached one.
        var kept = collider.Shape is null ? collider.Kept : null;
        collider.Kept = null;
        var current = collider.Shape ?? kept;
        var inner = current is ColliderOffset wrapped ? wrapped.OriginalShape : current;
        var frame = Quaternion.Identity;
        if (inner is null || !collider.SameForm(previous, dimensions))
        {
            inner = collider.CreateShape(dimensions, scale, out frame);
        }
        else
        {
            // Resizing in place keeps the shape's contacts: a growing body does not touch its neighbours anew.
            collider.Resize(inner, dimensions, scale, out frame);
        }

        var placed = Quaternion.Normalize(rotation * frame);
        var needsOffset = offset.LengthSquared() >= 1e-12f || !ShapeMath.IsIdentity(placed);
        RigidBodyShape shape;
        if (collider.Shape is ColliderOffset offsetShape && needsOffset && ReferenceEquals(offsetShape.OriginalShape, inner))
        {
            offsetShape.Translation = offset;
            offsetShape.Transformation = JMatrix.CreateFromQuaternion(placed);
            shape = offsetShape;
            _world?.DynamicTree.Update(shape);
        }
        else if (ReferenceEquals(collider.Shape, inner) && !needsOffset)
        {
            shape = inner;
            _world?.DynamicTree.Update(shape);
        }
        else
        {
            if (collider.Shape is { } old)
            {
                body.Jitter.RemoveShape(old, MassInertiaUpdateMode.Preserve);
            }

            if (!needsOffset)
            {
                shape = inner;
            }
            else if (kept is ColliderOffset keptOffset && ReferenceEquals(keptOffset.OriginalShape, inner))
            {
                keptOffset.Translation = offset;
                keptOffset.Transformation = JMatrix.CreateFromQuaternion(placed);
                shape = keptOffset;
            }
            else
            {
                shape = new ColliderOffset(collider, inner, offset, JMatrix.CreateFromQuaternion(placed));
            }

            body.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.Shape = shape;
        }

        if (wake)
        {
            body.RequestWake();
        }

        body.MassDirty = true;
    }
}
