using System.Numerics;
using Granwalk.Engine.Scene;
using Jitter2.Collision.Shapes;

namespace Granwalk.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, solid or a trigger volume. It joins the rigid body of the
/// nearest ancestor (its own object included) that has one; with none up the chain it is static. The
/// shape follows the object's scale. Shape fields (centre, size, radius, ...) may be changed at run time;
/// the change reaches the world at the next physics step (within eight steps while its body sleeps).
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries and pushes nothing.</summary>
    public bool IsTrigger;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center;

    internal PhysicsBody? Body;
    internal RigidBodyShape? Shape;

    /// <summary>The shape last taken off a body, given back at the next attach: a pooled object's return builds none.</summary>
    internal RigidBodyShape? Kept;

    /// <summary>Unique per attachment, so a collider that leaves and re-enters the world counts as new.</summary>
    internal int AttachId;

    internal int SyncedVersion;
    internal Vector4 AppliedDimensions;
    internal Vector3 AppliedCenter;
    internal Vector3 AppliedScale;
    internal Vector3 AppliedOffset;
    internal Quaternion AppliedRotation;

    /// <summary>The rigid body this collider belongs to; null for a static collider or one outside the world.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>The object whose behaviours hear this collider's contacts: the rigid body's, or its own when static.</summary>
    internal GameObject ReportingObject => Body?.Owner ?? GameObject;

    /// <summary>The shape's own dimensions, packed for change detection and shape building.</summary>
    internal abstract Vector4 Dimensions { get; }

    /// <summary>Builds the shape in the collider's local frame for an absolute world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector4 dimensions, Vector3 scale, out Quaternion frame);

    /// <summary>
    /// Gives a shape made by <see cref="CreateShape"/> new dimensions in place, keeping its contacts, and
    /// gives the same <paramref name="frame"/> as <see cref="CreateShape"/> without building a shape.
    /// </summary>
    internal abstract void Resize(RigidBodyShape shape, Vector4 dimensions, Vector3 scale, out Quaternion frame);

    /// <summary>Whether a shape built for <paramref name="before"/> can take <paramref name="after"/> in place.</summary>
    internal virtual bool SameForm(Vector4 before, Vector4 after) => true;

    internal override void OnActivated() => Loop.Physics.AttachCollider(this);

    internal override void OnDeactivated() => Loop.Physics.DetachCollider(this);

    internal override void OnRemoved() => Loop.Physics.DetachCollider(this);
}
