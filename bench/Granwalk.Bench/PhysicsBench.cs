using System.Diagnostics;
using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Granwalk.Bench;

/// <summary>
/// One physics step with 20, 100 and 500 dynamic boxes stacked in contact on a static ground, through
/// the engine's physics layer (transform sync, trigger filter, kinematic queries, write-back, dispatch)
/// against a bare Jitter world stepping the same bodies with the same settings, measured side by side;
/// both solve in the library's deterministic order, as the game does, and the layer is also stepped in
/// the regular order beside them, for what the deterministic one costs.
/// "awake" keeps every body simulated (sleeping off in both worlds); "resting" lets the pile sleep.
/// Also the bytes of a step in which a box, a sphere and a capsule are rescaled (shapes resized in place).
/// </summary>
public sealed class PhysicsBench : IBench
{
    private const float Step = 0.02f;

    public string Name => "physics";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var rows = new List<BenchRow>();
        foreach (var awake in new[] { true, false })
        {
            foreach (var count in new[] { 20, 100, 500 })
            {
                rows.AddRange(Measure(count, awake, options));
            }
        }

        rows.Add(MeasureRescaling(options));
        return rows;
    }

    /// <summary>A body that grows and shrinks every step, the way a scale tween drives one: goal 0 bytes.</summary>
    private BenchRow MeasureRescaling(BenchOptions options)
    {
        var loop = new PlayerLoop(new HeadlessBackend());
        try
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            var bodies = new List<Transform>();
            for (var i = 0; i < 3; i++)
            {
                var go = new GameObject("Rescaled");
                go.Transform.Position = new Vector3((i - 1) * 3f, 1f, 0f);
                go.AddComponent<Rigidbody>();
                _ = i switch
                {
                    0 => go.AddComponent<BoxCollider>(),
                    1 => go.AddComponent<SphereCollider>(),
                    _ => (Collider)go.AddComponent<CapsuleCollider>(),
                };
                bodies.Add(go.Transform);
            }

            loop.Physics.Jitter!.AllowDeactivation = false;
            var n = 0;
            void StepRescaled()
            {
                var scale = 1f + (0.25f * MathF.Sin(++n * 0.1f));
                for (var i = 0; i < bodies.Count; i++)
                {
                    bodies[i].LocalScale = new Vector3(scale);
                }

                loop.Physics.Step(PhysicsBench.Step);
            }

            Time(StepRescaled, 200);
            var bytes = new List<double>();
            for (var r = 0; r < options.Repeats; r++)
            {
                bytes.Add(Time(StepRescaled, options.Quick ? 500 : 2_000).Bytes);
            }

            return Stats.Row(Name, "bytes per step, 3 bodies rescaled every step", bytes, "B", "0");
        }
        finally
        {
            loop.Shutdown();
        }
    }

    private IEnumerable<BenchRow> Measure(int count, bool awake, BenchOptions options)
    {
        var positions = Pile(count);
        var steps = Math.Max(10, (options.Quick ? 2_000 : 10_000) / count);
        var ours = new OurWorld(positions, awake, SolveMode.Deterministic);
        var regular = new OurWorld(positions, awake, SolveMode.Regular);
        var bare = new BareWorld(positions, awake);
        var oursUs = new List<double>();
        var regularUs = new List<double>();
        var bareUs = new List<double>();
        var oursBytes = new List<double>();
        var bareBytes = new List<double>();
        var contacts = (Ours: 0, Bare: 0);
        try
        {
            // Settle the pile first: new contact pairs form (and allocate) only while it lands.
            for (var i = 0; i < 150; i++)
            {
                ours.Step();
                regular.Step();
                bare.Step();
            }

            contacts = (ours.Contacts, bare.Contacts);
            for (var r = 0; r < options.Repeats; r++)
            {
                var (us, bytes) = Time(ours.Step, steps);
                oursUs.Add(us);
                oursBytes.Add(bytes);
                (us, bytes) = Time(bare.Step, steps);
                bareUs.Add(us);
                bareBytes.Add(bytes);
                regularUs.Add(Time(regular.Step, steps).Us);
            }
        }
        finally
        {
            ours.Dispose();
            regular.Dispose();
            bare.Dispose();
        }

        var label = $"{count} bodies {(awake ? "awake" : "resting")}";
        var overhead = new List<double>();
        var deterministicCost = new List<double>();
        for (var i = 0; i < oursUs.Count; i++)
        {
            overhead.Add(((oursUs[i] / bareUs[i]) - 1.0) * 100.0);
            deterministicCost.Add(((oursUs[i] / regularUs[i]) - 1.0) * 100.0);
        }

        yield return Stats.Row(Name, $"step, {label} (ref: bare Jitter)", oursUs, "us", "", Stats.Median(bareUs));
        yield return Stats.Row(Name, $"layer overhead, {label}", overhead, "%", "< 10");
        yield return Stats.Row(Name, $"step, {label}, deterministic solve (ref: regular solve)", oursUs, "us", "", Stats.Median(regularUs));
        yield return Stats.Row(Name, $"deterministic solve cost, {label}", deterministicCost, "%");
        yield return Stats.Row(Name, $"bytes per step, {label} (ref: bare Jitter)", oursBytes, "B", "0", Stats.Median(bareBytes));

        // Same physics on both sides, or the timing compares different work.
        yield return Stats.Row(Name, $"awake contacts after settling, {label} (ref: bare Jitter)", [contacts.Ours], "", "= ref", contacts.Bare);
    }

    private static (double Us, double Bytes) Time(Action step, int steps)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++)
        {
            step();
        }

        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (watch.Elapsed.TotalMicroseconds / steps, (double)bytes / steps);
    }

    /// <summary>
    /// Columns of unit boxes standing on each other (every body in contact with the one below), a gap
    /// between columns so that no pair hangs on a borderline side-by-side touch that either world could
    /// resolve differently.
    /// </summary>
    private static List<Vector3> Pile(int count)
    {
        var side = count <= 20 ? 5 : 10;
        var positions = new List<Vector3>(count);
        for (var i = 0; i < count; i++)
        {
            var layer = i / (side * side);
            var inLayer = i % (side * side);
            positions.Add(new Vector3(((inLayer % side) - (side * 0.5f)) * 1.2f, 0.5f + layer, ((inLayer / side) - (side * 0.5f)) * 1.2f));
        }

        return positions;
    }

    private sealed class OurWorld : IDisposable
    {
        private readonly PlayerLoop _loop;

        public OurWorld(List<Vector3> positions, bool awake, SolveMode mode)
        {
            _loop = new PlayerLoop(new HeadlessBackend());
            _loop.Physics.SolveMode = mode;
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            foreach (var position in positions)
            {
                var box = new GameObject("Box");
                box.Transform.Position = position;
                box.AddComponent<Rigidbody>();
                box.AddComponent<BoxCollider>();
            }

            _loop.Physics.Jitter!.AllowDeactivation = !awake;
        }

        public int Contacts => _loop.Physics.Jitter!.RawData.ActiveContacts.Length;

        public void Step() => _loop.Physics.Step(PhysicsBench.Step);

        public void Dispose() => _loop.Shutdown();
    }

    private sealed class BareWorld : IDisposable
    {
        private readonly World _world = new() { SubstepCount = PhysicsWorld.Substeps, SolveMode = SolveMode.Deterministic };

        public BareWorld(List<Vector3> positions, bool awake)
        {
            _world.AllowDeactivation = !awake;
            var ground = _world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ground.Position = new JVector(0f, -0.5f, 0f);
            ground.AddShape(new BoxShape(60f, 1f, 60f));

            // The same settings the layer gives a default rigid body: no linear drag, 0.05/s angular drag.
            var angular = 1f - (1f / (1f + (0.05f * PhysicsBench.Step)));
            foreach (var position in positions)
            {
                var body = _world.CreateRigidBody();
                body.Position = position;
                body.AddShape(new BoxShape(1f));
                body.SetMassInertia(1f);
                body.Damping = (0f, angular);
            }
        }

        public int Contacts => _world.RawData.ActiveContacts.Length;

        public void Step() => _world.Step(PhysicsBench.Step, false);

        public void Dispose() => _world.Dispose();
    }
}
