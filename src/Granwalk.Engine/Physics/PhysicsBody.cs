using System.Numerics;
using Granwalk.Engine.Scene;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Granwalk.Engine.Physics;

internal enum BodyKind
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>
/// One Jitter body and the scene side it stands for: the object that hears its contacts, its rigid body
/// component (none when static) and its colliders. Keeps the placement it last exchanged with the
/// transform, so a move by code can be told from the body's own write-back.
/// </summary>
internal sealed class PhysicsBody
{
    public const float MinMass = 1e-4f;

    /// <summary>Steps between checks of a sleeping body's collider fields.</summary>
    public const int SleeperPollInterval = 8;

    /// <summary>A kinematic move longer than this in one step is a placement, not a motion: it jumps instead of sweeping with a huge velocity.</summary>
    public const float TeleportDistance = 1f;

    /// <summary>Likewise a turn larger than this (radians) in one step is a placement (about 29°, far beyond any tweened turn).</summary>
    public const float TeleportAngle = 0.5f;

    private readonly PhysicsWorld _world;
    private readonly Transform _transform;
    private float _appliedMass = -1f;
    private float _appliedDrag = -1f;
    private float _appliedAngularDrag = -1f;
    private float _appliedStep = -1f;
    private bool _appliedGravity = true;
    private bool _appliedFreeze;

    public PhysicsBody(PhysicsWorld world, RigidBody jitter, GameObject owner, Rigidbody? rigidbody, int id)
    {
        _world = world;
        Jitter = jitter;
        Owner = owner;
        Rigidbody = rigidbody;
        Id = id;
        jitter.Tag = this;
        jitter.BeginCollide += OnBeginCollide;
        if (rigidbody is null)
        {
            Kind = BodyKind.Static;
            jitter.MotionType = MotionType.Static;
        }
        else
        {
            Kind = BodyKind.Dynamic;
            jitter.MotionType = MotionType.Dynamic;
        }

        var transform = owner.Transform;
        _transform = transform;
        SyncedPosition = transform.Position;
        SyncedRotation = transform.Rotation;
        SyncedVersion = transform.WorldVersion;
        jitter.Position = SyncedPosition;
        jitter.Orientation = SyncedRotation;
    }

    /// <summary>
    /// Takes the body out of the simulation while its object is inactive, kept for its next activation
    /// (a pooled object comes back often, and a new body costs a kilobyte): no shapes, static, still.
    /// The caller has taken the colliders' shapes off and the body out of the world's list.
    /// </summary>
    public void Park()
    {
        Jitter.MotionType = MotionType.Static;
        Kind = BodyKind.Static;
    }

    /// <summary>Brings a parked body back as a new one would start: dynamic, at the transform's pose, at rest, every setting applied anew.</summary>
    public void Unpark(int id)
    {
        Id = id;
        _appliedMass = -1f;
        _appliedDrag = -1f;
        _appliedAngularDrag = -1f;
        _appliedStep = -1f;
        _appliedGravity = true;
        _appliedFreeze = false;
        Driven = false;
        WriteAfterStep = false;
        MassDirty = false;
        HasChildColliders = false;
        SyncedStamp = 0;
        FinishedStamp = 0;
        HasRequest = false;
        WakePending = false;
        Kind = BodyKind.Dynamic;
        Jitter.MotionType = MotionType.Dynamic;
        Jitter.AffectedByGravity = true;
        Jitter.AllowedMotion = MotionAxes.All;
        Jitter.Velocity = JVector.Zero;
        Jitter.AngularVelocity = JVector.Zero;
        SyncedPosition = _transform.Position;
        SyncedRotation = _transform.Rotation;
        SyncedVersion = _transform.WorldVersion;
        Jitter.Position = SyncedPosition;
        Jitter.Orientation = SyncedRotation;
    }

    public RigidBody Jitter { get; }

    public GameObject Owner { get; }

    public Rigidbody? Rigidbody { get; }

    public List<Collider> Colliders { get; } = [];

    public int Id { get; private set; }

    public int Index { get; set; } = -1;

    public BodyKind Kind { get; private set; }

    public int SyncedVersion { get; private set; }

    public Vector3 SyncedPosition { get; private set; }

    public Quaternion SyncedRotation { get; private set; }

    /// <summary>A kinematic body given velocity for this step's move.</summary>
    public bool Driven { get; private set; }

    /// <summary>A move requested through the rigid body: the transform takes the result after the step.</summary>
    public bool WriteAfterStep { get; private set; }

    public bool MassDirty { get; set; }

    /// <summary>Some collider sits on a descendant object, whose own moves must be watched.</summary>
    public bool HasChildColliders { get; set; }

    /// <summary>The step this body was last brought in line for.</summary>
    public int SyncedStamp { get; private set; }

    /// <summary>Set by the rigid body when a move is requested, so a sleeping body is not skipped.</summary>
    public bool HasRequest { get; set; }

    /// <summary>A shape change or a placement that the body must wake up for (see <see cref="RequestWake"/>).</summary>
    public bool WakePending { get; private set; }

    public Vector3 Velocity => Jitter.Velocity;

    public Vector3 AngularVelocity => Jitter.AngularVelocity;

    public Vector3 Position => Jitter.Position;

    public Quaternion Rotation => Jitter.Orientation;

    public bool IsSleeping => !Jitter.IsActive;

    public void SetVelocity(Vector3 value)
    {
        ApplySettings();
        if (Kind == BodyKind.Static)
        {
            return;
        }

        Jitter.Velocity = value;
        HasRequest = true;
        Wake(value);
    }

    public void SetAngularVelocity(Vector3 value)
    {
        ApplySettings();
        if (Kind == BodyKind.Static)
        {
            return;
        }

        Jitter.AngularVelocity = value;
        HasRequest = true;
        Wake(value);
    }

    /// <summary>Applies an impulse through the centre of mass or at a world point; only dynamic bodies move.</summary>
    public void AddImpulse(Vector3 impulse, Vector3? at)
    {
        ApplySettings();
        if (Kind != BodyKind.Dynamic)
        {
            return;
        }

        JVector j = impulse;
        if (at is { } point)
        {
            JVector p = point;
            Jitter.ApplyImpulse(j, p, true);
        }
        else
        {
            Jitter.ApplyImpulse(j, true);
        }
    }

    public void SetAwake(bool awake)
    {
        if (Kind != BodyKind.Static)
        {
            Jitter.SetActivationState(awake);
        }
    }

    /// <summary>Brings the Jitter body in line with the rigid body's fields; cheap when nothing changed.</summary>
    public void ApplySettings()
    {
        var rigidbody = Rigidbody;
        if (rigidbody is null)
        {
            return;
        }

        var kind = rigidbody.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        if (kind != Kind)
        {
            Kind = kind;
            Jitter.MotionType = kind == BodyKind.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            _appliedMass = -1f;
            _appliedFreeze = !rigidbody.FreezeRotationXZ;
            _appliedGravity = !rigidbody.UseGravity;
            _appliedStep = -1f;
            if (kind == BodyKind.Kinematic)
            {
                Jitter.AllowedMotion = MotionAxes.All;
            }
        }

        if (Kind != BodyKind.Dynamic)
        {
            return;
        }

        var mass = MathF.Max(rigidbody.Mass, MinMass);
        if (MassDirty || mass != _appliedMass)
        {
            SetMass(mass);
        }

        if (rigidbody.UseGravity != _appliedGravity)
        {
            _appliedGravity = rigidbody.UseGravity;
            Jitter.AffectedByGravity = _appliedGravity;
        }

        if (rigidbody.FreezeRotationXZ != _appliedFreeze)
        {
            _appliedFreeze = rigidbody.FreezeRotationXZ;
            Jitter.AllowedMotion = _appliedFreeze ? MotionAxes.Linear | MotionAxes.AngularY : MotionAxes.All;
        }

        var step = _world.StepLength;
        if (rigidbody.Drag != _appliedDrag || rigidbody.AngularDrag != _appliedAngularDrag || step != _appliedStep)
        {
            _appliedDrag = rigidbody.Drag;
            _appliedAngularDrag = rigidbody.AngularDrag;
            _appliedStep = step;
            Jitter.Damping = (DampingPerStep(_appliedDrag, step), DampingPerStep(_appliedAngularDrag, step));
        }
    }

    /// <summary>
    /// Wakes the body for a change Jitter cannot see (a resized shape, a placement). A body that is
    /// still awake but about to sleep ignores a wake call, so the request stands until the body is
    /// seen asleep (the wake then restarts its sleep clock) or moving on its own.
    /// </summary>
    public void RequestWake()
    {
        // A body that has not been through a step yet is awake with a fresh sleep clock.
        if (Kind == BodyKind.Static || SyncedStamp == 0)
        {
            return;
        }

        if (Jitter.IsActive)
        {
            WakePending = true;
        }
        else
        {
            Jitter.SetActivationState(true);
        }
    }

    /// <summary>
    /// True when the body must be synced before this step whether or not it is awake. Static and
    /// kinematic bodies only when their transform, a collider or their kind changed, a move was asked
    /// for or a drive must be stopped: an unchanged pose is not written into Jitter again. A dynamic
    /// body when code moved it or asked for a move; awake dynamic bodies are synced through Jitter's
    /// active set anyway. A sleeper's collider fields are checked on one step in
    /// <see cref="SleeperPollInterval"/> (a sleeper that grows must push its neighbours), which keeps a
    /// sleeping pile close to free.
    /// </summary>
    public bool NeedsSync(int stamp)
    {
        if (HasRequest || WakePending || Driven || _transform.WorldVersion != SyncedVersion)
        {
            return true;
        }

        if (Kind != BodyKind.Dynamic)
        {
            return (Rigidbody is { } rigidbody && !rigidbody.IsKinematic) || CollidersChanged(children: true);
        }

        return ((Id + stamp) % SleeperPollInterval) == 0 && CollidersChanged(HasChildColliders);
    }

    /// <summary>Marks the body as in line for this step without touching it (nothing changed).</summary>
    public void Skip(int stamp) => SyncedStamp = stamp;

    private bool CollidersChanged(bool children)
    {
        var colliders = Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.Dimensions != collider.AppliedDimensions || collider.Center != collider.AppliedCenter
                || (children && collider.Transform.WorldVersion != collider.SyncedVersion))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Before the step: settings, shapes, then the placement the transform or a requested move asks for.
    /// Rigid-body setting changes on a sleeping body apply when it wakes, is moved, or is touched
    /// through its rigid body (asleep, they make no difference).
    /// </summary>
    public void SyncBefore(float dt, int stamp)
    {
        SyncedStamp = stamp;
        HasRequest = false;
        if (WakePending)
        {
            var linear = Jitter.DeactivationThreshold.Item2;
            if (!Jitter.IsActive)
            {
                WakePending = false;
                Jitter.SetActivationState(true);
            }
            else if (((Vector3)Jitter.Velocity).LengthSquared() > linear * linear)
            {
                WakePending = false;
            }
        }
        ApplySettings();
        var colliders = Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.Transform.WorldVersion != collider.SyncedVersion || collider.Dimensions != collider.AppliedDimensions || collider.Center != collider.AppliedCenter)
            {
                _world.RefreshShape(this, collider, force: false);
            }
        }

        if (MassDirty && Kind == BodyKind.Dynamic)
        {
            SetMass(MathF.Max(Rigidbody!.Mass, MinMass));
        }

        var transform = _transform;
        var changed = transform.WorldVersion != SyncedVersion;
        var position = changed ? transform.Position : SyncedPosition;
        var rotation = changed ? transform.Rotation : SyncedRotation;
        WriteAfterStep = false;
        if (Rigidbody is { } rigidbody)
        {
            if (rigidbody.HasPendingMovePosition)
            {
                position = rigidbody.PendingMovePosition;
                rigidbody.HasPendingMovePosition = false;
                changed = WriteAfterStep = true;
            }

            if (rigidbody.HasPendingMoveRotation)
            {
                rotation = rigidbody.PendingMoveRotation;
                rigidbody.HasPendingMoveRotation = false;
                changed = WriteAfterStep = true;
            }
        }

        switch (Kind)
        {
            case BodyKind.Kinematic:
                DriveKinematic(changed, position, rotation, dt);
                break;
            case BodyKind.Dynamic when changed:
                Place(position, rotation);
                RequestWake();
                break;
            case BodyKind.Static when changed:
                Place(position, rotation);
                break;
        }

        SyncedPosition = position;
        SyncedRotation = rotation;
        SyncedVersion = transform.WorldVersion;
    }

    /// <summary>The step this body last finished (it can be reached both as awake and as a requester).</summary>
    public int FinishedStamp { get; private set; }

    /// <summary>Needs work after the step even if asleep: a requested move, or a kinematic drive to land.</summary>
    public bool NeedsFinish => Driven || WriteAfterStep;

    /// <summary>After the step: dynamic bodies write their placement back; kinematic ones land exactly on their target.</summary>
    public void SyncAfter(int stamp)
    {
        if (FinishedStamp == stamp)
        {
            return;
        }

        FinishedStamp = stamp;
        if (Kind == BodyKind.Dynamic)
        {
            if (Jitter.IsActive || WriteAfterStep)
            {
                SyncedPosition = Jitter.Position;
                SyncedRotation = Jitter.Orientation;
                WriteBack();
            }

            return;
        }

        if (Driven)
        {
            Place(SyncedPosition, SyncedRotation);
        }

        if (WriteAfterStep)
        {
            WriteBack();
        }
    }

    /// <summary>Called by the world when the object has just entered: velocities asked for while outside apply now.</summary>
    public void ApplyPending(Rigidbody rigidbody)
    {
        if (Kind == BodyKind.Dynamic)
        {
            Jitter.Velocity = rigidbody.PendingVelocity;
            Jitter.AngularVelocity = rigidbody.PendingAngularVelocity;
        }

        rigidbody.PendingVelocity = Vector3.Zero;
        rigidbody.PendingAngularVelocity = Vector3.Zero;
    }

    public void SetMass(float mass)
    {
        MassDirty = false;
        _appliedMass = mass;
        try
        {
            Jitter.SetMassInertia(mass);
        }
        catch (ArgumentException)
        {
            UnitInertia(mass);
        }
        catch (InvalidOperationException)
        {
            UnitInertia(mass);
        }
    }

    private static float DampingPerStep(float drag, float step) => drag <= 0f ? 0f : 1f - (1f / (1f + (drag * step)));

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    private static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
        {
            return axis * (2f / dt);
        }

        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis * (angle / (sinHalf * dt));
    }

    private void DriveKinematic(bool changed, Vector3 position, Quaternion rotation, float dt)
    {
        if (!changed)
        {
            Driven = false;
            Jitter.Velocity = JVector.Zero;
            Jitter.AngularVelocity = JVector.Zero;
            return;
        }

        var turn = AngularStep(SyncedRotation, rotation, dt);
        if (Vector3.DistanceSquared(position, SyncedPosition) > TeleportDistance * TeleportDistance || turn.LengthSquared() * dt * dt > TeleportAngle * TeleportAngle)
        {
            Driven = false;
            Jitter.Velocity = JVector.Zero;
            Jitter.AngularVelocity = JVector.Zero;
            Place(position, rotation);
            return;
        }

        Driven = true;
        Jitter.Velocity = (position - SyncedPosition) / dt;
        Jitter.AngularVelocity = turn;
        if (!Jitter.IsActive)
        {
            Jitter.SetActivationState(true);
        }
    }

    private void Place(Vector3 position, Quaternion rotation)
    {
        Jitter.Position = position;
        Jitter.Orientation = rotation;
    }

    private void WriteBack()
    {
        var transform = _transform;
        transform.SetWorldFromPhysics(SyncedPosition, SyncedRotation);
        SyncedVersion = transform.WorldVersion;
        var colliders = Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            colliders[i].SyncedVersion = colliders[i].Transform.WorldVersion;
        }
    }

    private void Wake(Vector3 change)
    {
        if (change != Vector3.Zero && !Jitter.IsActive)
        {
            Jitter.SetActivationState(true);
        }
    }

    private void UnitInertia(float mass)
    {
        var inertia = JSymmetricMatrix.Identity;
        Jitter.SetMassInertia(inertia, mass, false);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Jitter raises the event on both bodies; handle it once.
        if (ReferenceEquals(arbiter.Body1, Jitter))
        {
            _world.OnContactBegin(arbiter);
        }
    }
}
