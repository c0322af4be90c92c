using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Granwalk.Engine.Physics;

/// <summary>
/// The physics world of a loop over one Jitter world. Each fixed step: bring bodies in line with their
/// transforms and settings, step Jitter (two substeps, one thread), write simulated placements back,
/// find trigger overlaps (Jitter's narrow phase for pairs with a dynamic body, our own tree query for
/// kinematic bodies), then call the behaviours: trigger entries first, then collision entries.
/// Main thread only; allocates nothing per step once its pools have grown. This file holds the state
/// and the step; the registry, shapes, contacts, triggers, queries and dispatch each sit in their own
/// partial file over that state.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Jitter advises steps of at most 1/60 s; the game keeps 0.02 s and splits it in two.</summary>
    public const int Substeps = 2;

    // Sized for a busy stage at the start, so the first crowded steps in play grow none of them.
    private const int BodyRoom = 512;
    private const int EventRoom = 128;

    private readonly List<PhysicsBody> _bodies = new(BodyRoom);
    private readonly List<PhysicsBody> _kinematic = new(BodyRoom);
    private readonly List<PhysicsBody> _finishers = new(BodyRoom);
    private readonly List<Collider> _scratchColliders = [];
    private readonly List<Collider> _orphans = [];
    private readonly List<IDynamicTreeProxy> _candidates = new(EventRoom);
    private readonly List<ContactEvent> _contactEvents = new(EventRoom);
    private readonly List<ColliderPair> _triggerEvents = new(EventRoom);
    private readonly List<Collision> _collisionPool = new(EventRoom);
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private HashSet<ColliderPair> _inside = new(EventRoom);
    private HashSet<ColliderPair> _seen = new(EventRoom);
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
            // Kept here as well as in Jitter, so a value set before the first body exists is
            // picked up when EnsureWorld creates the world.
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
        // A body parked this step is still in that set until Jitter deactivates it: it is not ours to sync.
        foreach (var jitter in _world.RigidBodies.Active)
        {
            if (jitter.Tag is PhysicsBody { Index: >= 0 } body && body.SyncedStamp != stamp)
            {
                Sync(body, dt, stamp);
            }
        }

        var started = CostClock.Timestamp;
        _world.Step(dt, false);
        LibraryStepTicks += CostClock.Timestamp - started;

        foreach (var jitter in _world.RigidBodies.Active)
        {
            if (jitter.Tag is PhysicsBody { Index: >= 0 } body)
            {
                body.SyncAfter(stamp);
            }
        }

        for (var i = 0; i < _finishers.Count; i++)
        {
            _finishers[i].SyncAfter(stamp);
        }

        QueryKinematicOverlaps();
        ResolveTriggers();
        Dispatch();
    }

    private void Sync(PhysicsBody body, float dt, int stamp)
    {
        // Comes first because it settles the kind and the Driven and WriteAfterStep flags read
        // below.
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

    /// <summary>True once the physics library's world exists (it is made with the first body, or by <see cref="Prepare"/>).</summary>
    public bool IsReady => _world is not null;

    /// <summary>Makes the physics library's world now, ahead of the first body, so that body's frame does not pay for it.</summary>
    public void Prepare() => EnsureWorld();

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
        WarmNarrowPhase();
        return world;
    }

    /// <summary>
    /// Jitter keeps its deep-contact solver (a 35 KB polytope) per thread and makes it at its first
    /// use: one collision test now makes it on the stepping thread while the world is built, instead
    /// of inside the step where two bodies first sink into each other. Touches no world state.
    /// </summary>
    private static void WarmNarrowPhase()
    {
        var sphere = SupportPrimitives.CreateSphere(0.5f);
        _ = NarrowPhase.Collision(sphere, sphere, JQuaternion.Identity, new JVector(0f, 0.25f, 0f), out _, out _, out _, out _);
    }

    private void Dispose()
    {
        // Blocks later attempts to add bodies or colliders, which would otherwise create a new
        // Jitter world.
        _disposed = true;
        _world?.Dispose();
        _world = null;
        foreach (var body in _bodies)
        {
            // Lets RemoveBody return at once for components torn down later, instead of indexing
            // the emptied list.
            body.Index = -1;
        }

        _bodies.Clear();
        _inside.Clear();
        _seen.Clear();
    }
}
