using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Granwalk.Engine.Physics;

/// <summary>
/// The physics world of a loop over one Jitter world. Each fixed step: bring bodies in line with their
/// transforms and settings, step Jitter (two substeps, one thread), write simulated placements back,
/// find trigger overlaps (Jitter's narrow phase for pairs with a dynamic body, our own tree query for
/// kinematic bodies), then call the behaviours: trigger entries first, then collision entries.
/// Main thread only; allocates nothing per step once its pools have grown.
/// </summary>
internal sealed class PhysicsWorld
{
    /// <summary>Jitter advises steps of at most 1/60 s; the game keeps 0.02 s and splits it in two.</summary>
    public const int Substeps = 2;

    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<PhysicsBody> _kinematic = [];
    private readonly List<PhysicsBody> _finishers = [];
    private readonly List<Collider> _scratchColliders = [];
    private readonly List<Collider> _orphans = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<ContactEvent> _contactEvents = [];
    private readonly List<ColliderPair> _triggerEvents = [];
    private readonly List<Collision> _collisionPool = [];
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private HashSet<ColliderPair> _inside = [];
    private HashSet<ColliderPair> _seen = [];
    private readonly PlayerLoop _loop;
    private World? _world;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _disposed;
    private bool _rayHitsTriggers;
    private int _nextBodyId;
    private int _nextAttachId;
    private int _collisionsUsed;
    private int _stamp;
    private SolveMode _solveMode = SolveMode.Deterministic;

    public PhysicsWorld(PlayerLoop loop)
    {
        _loop = loop;
        _rayFilter = proxy => proxy is IColliderShape shape && (_rayHitsTriggers || !shape.Collider.IsTrigger);
        loop.ShuttingDown += Dispose;
    }

    /// <summary>The step length bodies were last set up for (drag is converted per step).</summary>
    public float StepLength { get; private set; } = 0.02f;

    /// <summary>
    /// Cost-clock ticks spent inside Jitter's own step since the world was made: benches subtract it
    /// from a frame to find our own share. Two clock reads a step.
    /// </summary>
    public long LibraryStepTicks { get; private set; }

    /// <summary>Bodies in the world, static ones included.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>
    /// How the library orders its solve: deterministic, so a run repeats in another process; the
    /// benches set the regular order to show what that costs.
    /// </summary>
    internal SolveMode SolveMode
    {
        get => _solveMode;
        set
        {
            _solveMode = value;
            if (_world is not null)
            {
                _world.SolveMode = value;
            }
        }
    }

    /// <summary>Contacts begun so far (one per touching pair of bodies that starts to touch), for the benches.</summary>
    internal long ContactsBegun { get; private set; }

    /// <summary>The underlying Jitter world (created with the first body); null before that.</summary>
    internal World? Jitter => _world;

    /// <summary>World gravity.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null)
            {
                _world.Gravity = value;
            }
        }
    }

    /// <summary>Advances the world by one fixed step and runs the trigger, then collision, callbacks.</summary>
    public void Step(float dt)
    {
        if (_world is null || dt <= 0f)
        {
            return;
        }

        StepLength = dt;
        var stamp = ++_stamp;
        _kinematic.Clear();
        _finishers.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.NeedsSync(stamp))
            {
                Sync(body, dt, stamp);
            }
            else if (body.Kind != BodyKind.Dynamic)
            {
                // Still in place, but a kinematic body looks for its trigger overlaps every step.
                body.Skip(stamp);
                if (body.Kind == BodyKind.Kinematic)
                {
                    _kinematic.Add(body);
                }
            }
        }

        // Awake dynamic bodies come from Jitter's own active set, so sleeping piles cost next to nothing.
        foreach (var jitter in _world.RigidBodies.Active)
        {
            if (jitter.Tag is PhysicsBody body && body.SyncedStamp != stamp)
            {
                Sync(body, dt, stamp);
            }
        }

        var started = CostClock.Timestamp;
        _world.Step(dt, false);
        LibraryStepTicks += CostClock.Timestamp - started;

        foreach (var jitter in _world.RigidBodies.Active)
        {
            (jitter.Tag as PhysicsBody)?.SyncAfter(stamp);
        }

        for (var i = 0; i < _finishers.Count; i++)
        {
            _finishers[i].SyncAfter(stamp);
        }

        QueryKinematicOverlaps();
        ResolveTriggers();
        Dispatch();
    }

    /// <summary>Puts an active rigid body into the world with the colliders it owns.</summary>
    public void AddRigidbody(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not null || _disposed)
        {
            return;
        }

        var body = CreateBody(rigidbody.GameObject, rigidbody);
        rigidbody.Body = body;
        body.ApplySettings();

        _scratchColliders.Clear();
        rigidbody.GameObject.CollectInChildren(_scratchColliders);
        foreach (var collider in _scratchColliders)
        {
            if (collider.IsAlive && !collider.PendingDestroy && collider.GameObject.ActiveInHierarchy && ReferenceEquals(OwnerOf(collider), rigidbody))
            {
                DetachCollider(collider);
                AttachTo(body, collider, wake: false);
            }
        }

        _scratchColliders.Clear();
        if (body.Kind == BodyKind.Dynamic)
        {
            body.SetMass(MathF.Max(rigidbody.Mass, PhysicsBody.MinMass));
        }

        body.ApplyPending(rigidbody);
    }

    /// <summary>Takes a rigid body out of the world; its colliders rejoin another body when they stay active.</summary>
    public void RemoveRigidbody(Rigidbody rigidbody)
    {
        var body = rigidbody.Body;
        rigidbody.ClearPending();
        if (body is null)
        {
            return;
        }

        rigidbody.Body = null;
        _orphans.Clear();
        _orphans.AddRange(body.Colliders);
        foreach (var collider in body.Colliders)
        {
            collider.Body = null;
            collider.Shape = null;
        }

        body.Colliders.Clear();
        RemoveBody(body);

        // The component went away while its object stays: its colliders now belong elsewhere.
        if (rigidbody.GameObject.ActiveInHierarchy)
        {
            foreach (var collider in _orphans)
            {
                AttachCollider(collider);
            }
        }

        _orphans.Clear();
    }

    /// <summary>Puts an active collider into the world: on its owning rigid body, or as a static body.</summary>
    public void AttachCollider(Collider collider)
    {
        if (collider.Body is not null || _disposed || collider.PendingDestroy || !collider.IsAlive || !collider.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var owner = OwnerOf(collider);
        if (owner is not null)
        {
            // A rigid body not yet in the world gathers its colliders when it enters.
            if (owner.Body is { } ownerBody)
            {
                AttachTo(ownerBody, collider);
                if (ownerBody.Kind == BodyKind.Dynamic)
                {
                    ownerBody.MassDirty = true;
                }
            }

            return;
        }

        var body = CreateBody(collider.GameObject, null);
        AttachTo(body, collider, wake: false);
    }

    /// <summary>Takes a collider out of the world (a static collider's body goes with it).</summary>
    public void DetachCollider(Collider collider)
    {
        var body = collider.Body;
        if (body is null)
        {
            return;
        }

        if (collider.Shape is { } shape && _world is not null && body.Jitter.IsValid)
        {
            body.Jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        body.Colliders.Remove(collider);
        collider.Body = null;
        collider.Shape = null;
        if (body.Rigidbody is null)
        {
            RemoveBody(body);
        }
        else
        {
            body.MassDirty = true;
        }
    }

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

        var inner = collider.Shape is ColliderOffset wrapped ? wrapped.OriginalShape : collider.Shape;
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

            shape = needsOffset ? new ColliderOffset(collider, inner, offset, JMatrix.CreateFromQuaternion(placed)) : inner;
            body.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.Shape = shape;
        }

        if (wake)
        {
            body.RequestWake();
        }

        body.MassDirty = true;
    }

    /// <summary>Called from the narrow-phase filter during the step for a touching pair with a trigger.</summary>
    public void RecordTriggerOverlap(Collider a, Collider b) => _seen.Add(new ColliderPair(a, b));

    /// <summary>Called during the step when Jitter starts a contact between two shapes.</summary>
    public void OnContactBegin(Arbiter arbiter)
    {
        var jitterA = arbiter.Body1;
        var jitterB = arbiter.Body2;

        // Another live contact between the same two bodies means they were already touching.
        foreach (var other in jitterA.Contacts)
        {
            if (!ReferenceEquals(other, arbiter)
                && ((ReferenceEquals(other.Body1, jitterA) && ReferenceEquals(other.Body2, jitterB))
                    || (ReferenceEquals(other.Body1, jitterB) && ReferenceEquals(other.Body2, jitterA))))
            {
                return;
            }
        }

        if (jitterA.Tag is not PhysicsBody a || jitterB.Tag is not PhysicsBody b)
        {
            return;
        }

        ref var data = ref arbiter.Handle.Data;
        var point = ((Vector3)jitterA.Position + (Vector3)jitterB.Position) * 0.5f;
        var used = data.UsageMask;
        if ((used & ContactData.MaskContact0) != 0)
        {
            point = (Vector3)jitterA.Position + (Vector3)data.Contact0.RelativePosition1;
        }
        else if ((used & ContactData.MaskContact1) != 0)
        {
            point = (Vector3)jitterA.Position + (Vector3)data.Contact1.RelativePosition1;
        }
        else if ((used & ContactData.MaskContact2) != 0)
        {
            point = (Vector3)jitterA.Position + (Vector3)data.Contact2.RelativePosition1;
        }
        else if ((used & ContactData.MaskContact3) != 0)
        {
            point = (Vector3)jitterA.Position + (Vector3)data.Contact3.RelativePosition1;
        }

        ContactsBegun++;
        var key = data.Key;
        var colliderA = FindCollider(a, key);
        var colliderB = FindCollider(b, key);
        _contactEvents.Add(colliderA.AttachId <= colliderB.AttachId
            ? new ContactEvent(a, b, colliderA, colliderB, point)
            : new ContactEvent(b, a, colliderB, colliderA, point));
    }

    /// <summary>The nearest hit along a ray, or false.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (_world is null || length < 1e-12f)
        {
            return false;
        }

        var unit = direction / length;
        _rayHitsTriggers = hitTriggers;
        var limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(origin, unit, limit, _rayFilter, null, out var proxy, out var normal, out var lambda) || proxy is not IColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(origin + (unit * lambda), normal, lambda, shape.Collider);
        return true;
    }

    /// <summary>Appends every collider overlapping a sphere to <paramref name="results"/>; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool hitTriggers)
    {
        if (_world is null || radius <= 0f)
        {
            return 0;
        }

        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        JVector position = center;
        var added = 0;
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape { Collider: var collider } || proxy is not RigidBodyShape shape || (!hitTriggers && collider.IsTrigger))
            {
                continue;
            }

            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var bodyPosition = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, position, bodyPosition))
            {
                results.Add(collider);
                added++;
            }
        }

        _candidates.Clear();
        return added;
    }

    private void Sync(PhysicsBody body, float dt, int stamp)
    {
        body.SyncBefore(dt, stamp);
        if (body.Kind == BodyKind.Kinematic)
        {
            _kinematic.Add(body);
        }

        if (body.NeedsFinish)
        {
            _finishers.Add(body);
        }
    }

    private static Rigidbody? OwnerOf(Collider collider) => collider.GameObject.GetComponentInParent<Rigidbody>();

    private static Collider FindCollider(PhysicsBody body, ArbiterKey key)
    {
        var colliders = body.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var id = colliders[i].Shape?.ShapeId;
            if (id == key.Key1 || id == key.Key2)
            {
                return colliders[i];
            }
        }

        return colliders[0];
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    private World EnsureWorld()
    {
        if (_world is not null)
        {
            return _world;
        }

        // The deterministic solve orders contacts and constraints by creation, not by where the
        // broadphase's hashing happened to put them, so a run repeats in another process.
        var world = new World
        {
            SubstepCount = Substeps,
            Gravity = _gravity,
            SolveMode = _solveMode,
        };
        world.NarrowPhaseFilter = new ContactFilter(world.NarrowPhaseFilter, this);
        _world = world;
        return world;
    }

    private PhysicsBody CreateBody(GameObject owner, Rigidbody? rigidbody)
    {
        var jitter = EnsureWorld().CreateRigidBody();
        var body = new PhysicsBody(this, jitter, owner, rigidbody, ++_nextBodyId) { Index = _bodies.Count };
        _bodies.Add(body);
        return body;
    }

    /// <summary>Adds a collider's shape to a body; a body just made needs no wake (its sleep clock is fresh).</summary>
    private void AttachTo(PhysicsBody body, Collider collider, bool wake = true)
    {
        collider.Body = body;
        collider.AttachId = ++_nextAttachId;
        collider.Shape = null;
        body.Colliders.Add(collider);
        body.HasChildColliders |= !ReferenceEquals(collider.GameObject, body.Owner);
        RefreshShape(body, collider, force: true, wake);
    }

    private void RemoveBody(PhysicsBody body)
    {
        var index = body.Index;
        if (index < 0)
        {
            return;
        }

        var last = _bodies.Count - 1;
        _bodies[index] = _bodies[last];
        _bodies[index].Index = index;
        _bodies.RemoveAt(last);
        body.Index = -1;
        if (_world is not null && body.Jitter.IsValid)
        {
            _world.Remove(body.Jitter);
        }
    }

    /// <summary>Jitter never pairs a kinematic body with a static one, so kinematic bodies look for trigger overlaps themselves.</summary>
    private void QueryKinematicOverlaps()
    {
        var tree = _world!.DynamicTree;
        for (var i = 0; i < _kinematic.Count; i++)
        {
            var body = _kinematic[i];

            var colliders = body.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                if (collider.Shape is not { } shape)
                {
                    continue;
                }

                var box = shape.WorldBoundingBox;
                _candidates.Clear();
                tree.Query(_candidates, box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not IColliderShape { Collider: var other } || other.Body is not { } otherBody || ReferenceEquals(otherBody, body))
                    {
                        continue;
                    }

                    if ((collider.IsTrigger || other.IsTrigger) && other.Shape is { } otherShape && Overlaps(shape, otherShape))
                    {
                        _seen.Add(new ColliderPair(collider, other));
                    }
                }
            }
        }

        _candidates.Clear();
        _kinematic.Clear();
    }

    /// <summary>New overlaps become entries; overlaps that ended are dropped, except pairs asleep inside (Jitter stops testing them).</summary>
    private void ResolveTriggers()
    {
        _triggerEvents.Clear();
        foreach (var pair in _seen)
        {
            if (!_inside.Contains(pair))
            {
                _triggerEvents.Add(pair);
            }
        }

        foreach (var pair in _inside)
        {
            if (!_seen.Contains(pair) && pair.IsCurrent && IsAsleepTogether(pair))
            {
                _seen.Add(pair);
            }
        }

        (_inside, _seen) = (_seen, _inside);
        _seen.Clear();
    }

    private static bool IsAsleepTogether(ColliderPair pair)
    {
        var a = pair.A.Body!;
        var b = pair.B.Body!;
        var hasDynamic = a.Kind == BodyKind.Dynamic || b.Kind == BodyKind.Dynamic;
        return hasDynamic && !a.Jitter.IsActive && !b.Jitter.IsActive;
    }

    /// <summary>
    /// Delivers the step's events in the order of the colliders' attachment, never in the order the
    /// library's pair set or our hashed overlap set yielded them: hashing is seeded per process, and
    /// the order decides which hit plays first, which random draw each takes and how forces add up.
    /// </summary>
    private void Dispatch()
    {
        _collisionsUsed = 0;
        _triggerEvents.Sort(EventOrder.Instance);
        _contactEvents.Sort(EventOrder.Instance);
        for (var i = 0; i < _triggerEvents.Count; i++)
        {
            var pair = _triggerEvents[i];
            DeliverTrigger(pair.A.ReportingObject, pair.B);
            DeliverTrigger(pair.B.ReportingObject, pair.A);
        }

        _triggerEvents.Clear();
        for (var i = 0; i < _contactEvents.Count; i++)
        {
            var contact = _contactEvents[i];
            DeliverCollision(contact.A.Owner, contact.B, contact.ColliderB, contact.Point);
            DeliverCollision(contact.B.Owner, contact.A, contact.ColliderA, contact.Point);
        }

        _contactEvents.Clear();
    }

    private void DeliverTrigger(GameObject receiver, Collider other)
    {
        if (!receiver.IsAlive || !receiver.ActiveInHierarchy)
        {
            return;
        }

        var components = receiver.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsRunning: true } behaviour && (behaviour.Callbacks & CallbackMask.Trigger) != 0)
            {
                var trace = _loop.Allocations;
                var before = trace?.EnterCall() ?? 0;
                try
                {
                    behaviour.OnTriggerEnter(other);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                finally
                {
                    trace?.LeaveCall(behaviour, before);
                }
            }
        }
    }

    private void DeliverCollision(GameObject receiver, PhysicsBody other, Collider otherCollider, Vector3 point)
    {
        if (!receiver.IsAlive || !receiver.ActiveInHierarchy)
        {
            return;
        }

        Collision? collision = null;
        var components = receiver.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsRunning: true } behaviour && (behaviour.Callbacks & CallbackMask.Collision) != 0)
            {
                collision ??= RentCollision(other, otherCollider, point);
                var trace = _loop.Allocations;
                var before = trace?.EnterCall() ?? 0;
                try
                {
                    behaviour.OnCollisionEnter(collision);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                finally
                {
                    trace?.LeaveCall(behaviour, before);
                }
            }
        }
    }

    private Collision RentCollision(PhysicsBody other, Collider otherCollider, Vector3 point)
    {
        if (_collisionsUsed == _collisionPool.Count)
        {
            _collisionPool.Add(new Collision());
        }

        var collision = _collisionPool[_collisionsUsed++];
        collision.GameObject = other.Owner;
        collision.Rigidbody = other.Rigidbody;
        collision.Collider = otherCollider;
        collision.Point = point;
        return collision;
    }

    private void Dispose()
    {
        _disposed = true;
        _world?.Dispose();
        _world = null;
        foreach (var body in _bodies)
        {
            body.Index = -1;
        }

        _bodies.Clear();
        _inside.Clear();
        _seen.Clear();
    }

    /// <summary>A contact begun in the step, its sides ordered by attachment (<see cref="ColliderA"/> attached first).</summary>
    private readonly record struct ContactEvent(PhysicsBody A, PhysicsBody B, Collider ColliderA, Collider ColliderB, Vector3 Point);

    /// <summary>Orders a step's events by the attachment ids of their colliders; one instance, so sorting allocates nothing.</summary>
    private sealed class EventOrder : IComparer<ColliderPair>, IComparer<ContactEvent>
    {
        public static readonly EventOrder Instance = new();

        public int Compare(ColliderPair x, ColliderPair y)
        {
            var first = x.IdA.CompareTo(y.IdA);
            return first != 0 ? first : x.IdB.CompareTo(y.IdB);
        }

        public int Compare(ContactEvent x, ContactEvent y)
        {
            var order = x.ColliderA.AttachId.CompareTo(y.ColliderA.AttachId);
            order = order != 0 ? order : x.ColliderB.AttachId.CompareTo(y.ColliderB.AttachId);
            order = order != 0 ? order : x.Point.X.CompareTo(y.Point.X);
            order = order != 0 ? order : x.Point.Y.CompareTo(y.Point.Y);
            return order != 0 ? order : x.Point.Z.CompareTo(y.Point.Z);
        }
    }
}
