using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Physics;

/// <summary>
/// Makes an object a simulated body: dynamic (moved by gravity, contacts and impulses, its placement
/// written back to the transform after each physics step) or kinematic (moved only by code, pushing
/// dynamic bodies). Colliders on this object and its descendants (down to the next rigid body) form
/// its shape. The body enters the world when the object becomes active and leaves when it is
/// deactivated or destroyed, re-entering at the transform's placement with no velocity.
/// </summary>
/// <remarks>
/// The settings are fields so templates can set them; a change made at run time applies before the
/// next physics step, or at once when one of the body's operations is called. Main thread only.
/// </remarks>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kilograms (values below 0.0001 count as 0.0001).</summary>
    public float Mass = 1f;

    /// <summary>Linear drag per second: 0 keeps velocity, larger values slow the body down.</summary>
    public float Drag;

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag = 0.05f;

    /// <summary>Whether world gravity (0, -9.81, 0) pulls the body.</summary>
    public bool UseGravity = true;

    /// <summary>A kinematic body is moved by code only (its transform, <see cref="MovePosition"/>); contacts and impulses leave it alone.</summary>
    public bool IsKinematic;

    /// <summary>Freezes rotation about the world X and Z axes, so the body stays upright and turns only about Y.</summary>
    public bool FreezeRotationXZ;

    internal PhysicsBody? Body;

    /// <summary>The body kept out of the simulation while the object is inactive; null while it is in the world.</summary>
    internal PhysicsBody? Parked;
    internal Vector3 PendingVelocity;
    internal Vector3 PendingAngularVelocity;
    internal Vector3 PendingMovePosition;
    internal Quaternion PendingMoveRotation;
    internal bool HasPendingMovePosition;
    internal bool HasPendingMoveRotation;

    /// <summary>
    /// Linear velocity in world units per second. On a kinematic body it reads the velocity of its last
    /// move; setting it has no lasting effect there. Set while the object is inactive, it applies when the
    /// body enters the world.
    /// </summary>
    public Vector3 Velocity
    {
        get => Body is { } body ? body.Velocity : PendingVelocity;
        set
        {
            if (Body is { } body)
            {
                body.SetVelocity(value);
            }
            else
            {
                PendingVelocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } body ? body.AngularVelocity : PendingAngularVelocity;
        set
        {
            if (Body is { } body)
            {
                body.SetAngularVelocity(value);
            }
            else
            {
                PendingAngularVelocity = value;
            }
        }
    }

    /// <summary>The body's world position (the transform's while the body is outside the world).</summary>
    public Vector3 Position => Body is { } body ? body.Position : Transform.Position;

    /// <summary>The body's world rotation.</summary>
    public Quaternion Rotation => Body is { } body ? body.Rotation : Transform.Rotation;

    /// <summary>True while the simulation has put the body to sleep (it wakes when touched or pushed).</summary>
    public bool IsSleeping => Body is { } body && body.IsSleeping;

    /// <summary>True while the body is in the physics world (its object is active).</summary>
    public bool IsInWorld => Body is not null;

    /// <summary>
    /// Pushes the body through its centre of mass. <see cref="ForceMode.Impulse"/> changes the velocity by
    /// J/m, <see cref="ForceMode.VelocityChange"/> by the vector itself, <see cref="ForceMode.Force"/> by
    /// F·dt/m for the current fixed step length dt; all take effect at once. Kinematic bodies ignore it.
    /// Wakes a sleeping body. Outside the world it adds to the velocity the body enters with. Allocates nothing.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is { } body)
        {
            body.AddImpulse(ToImpulse(force, mode, Loop.Time.FixedDeltaTime), null);
        }
        else if (!IsKinematic)
        {
            PendingVelocity += ToImpulse(force, mode, Loop.Time.FixedDeltaTime) / MathF.Max(Mass, PhysicsBody.MinMass);
        }
    }

    /// <summary>
    /// Pushes the body at a world point, so an off-centre push also turns it (as far as
    /// <see cref="FreezeRotationXZ"/> allows). Same modes as <see cref="AddForce"/>; ignored outside the world.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is { } body)
        {
            body.AddImpulse(ToImpulse(force, mode, Loop.Time.FixedDeltaTime), position);
        }
    }

    /// <summary>
    /// Moves the body to a world position during the next physics step: a kinematic body travels there
    /// with the matching velocity (so it shoves what it meets), a dynamic one is placed there. The
    /// transform follows after the step. Outside the world the transform is moved at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (Body is null)
        {
            Transform.Position = position;
            return;
        }

        PendingMovePosition = position;
        HasPendingMovePosition = true;
        Body.HasRequest = true;
    }

    /// <summary>Turns the body to a world rotation during the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body is null)
        {
            Transform.Rotation = rotation;
            return;
        }

        PendingMoveRotation = Quaternion.Normalize(rotation);
        HasPendingMoveRotation = true;
        Body.HasRequest = true;
    }

    /// <summary>Puts the body to sleep at the start of the next step.</summary>
    public void Sleep() => Body?.SetAwake(false);

    /// <summary>Wakes the body at the start of the next step.</summary>
    public void WakeUp() => Body?.SetAwake(true);

    internal override void OnActivated() => Loop.Physics.AddRigidbody(this);

    internal override void OnDeactivated() => Loop.Physics.RemoveRigidbody(this, keep: true);

    internal override void OnRemoved() => Loop.Physics.RemoveRigidbody(this, keep: false);

    private Vector3 ToImpulse(Vector3 force, ForceMode mode, float step) => mode switch
    {
        ForceMode.Impulse => force,
        ForceMode.VelocityChange => force * MathF.Max(Mass, PhysicsBody.MinMass),
        _ => force * step,
    };

    internal void ClearPending()
    {
        PendingVelocity = Vector3.Zero;
        PendingAngularVelocity = Vector3.Zero;
        HasPendingMovePosition = false;
        HasPendingMoveRotation = false;
    }
}
