/*
 * Checks that rigid bodies, their colliders and their transforms agree as code pushes, moves,
 * deactivates, copies or destroys them. Tests build scenes with the Box and Ground helpers, run
 * frames with Tick or TickSeconds, then read positions, velocities, contact logs or ray hits.
 * Physics moves in fixed steps, 0.02 s unless changed, while a usual frame lasts 1/60 s; a single
 * frame may therefore hold no step, and tests that need one run two frames or watch the step
 * count. The pile test is apart from this: it builds and shuts down loops of its own to compare
 * two complete runs.
 */
using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using static Granwalk.Engine.Tests.Physics.PhysicsScene;
using World = Granwalk.Engine.Physics.Physics;

namespace Granwalk.Engine.Tests.Physics;

public sealed class BodyTests : EngineTest
{
    /// <summary>
    /// An impulse is divided by mass (10 / 2 = 5, 10 / 0.5 = 20), while a velocity change ignores
    /// it (3 stays 3 on 4 kg).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f)]
    [InlineData(ForceMode.Impulse, 0.5f, 10f, 20f)]
    [InlineData(ForceMode.VelocityChange, 4f, 3f, 3f)]
    [InlineData(ForceMode.Force, 2f, 100f, 1f)]   // 100 N for one 0.02 s step on 2 kg
    public void APushChangesVelocityByTheExpectedAmount(ForceMode mode, float mass, float push, float expectedSpeed)
    {
        var box = Box("Box", new Vector3(0f, 5f, 0f), Body.Dynamic, mass: mass, gravity: false);
        Tick();
        box.Rb().AddForce(new Vector3(push, 0f, 0f), mode);
        // Read before any further frame: the push shows in Velocity at once, even in Force mode.
        Assert.Equal(expectedSpeed, box.Rb().Velocity.X, 1e-3f);

        // At least one step passes here, so a push that was applied again in the step would show
        // as extra speed.
        Tick(2);
        Assert.Equal(expectedSpeed, box.Rb().Velocity.X, 1e-3f);
        Assert.True(box.Transform.Position.X > 0f);
    }

    [Fact]
    public void KinematicBodiesIgnorePushesUntilMadeDynamicInTheSameCall()
    {
        var body = Box("Grandma", new Vector3(0f, 5f, 0f), Body.Kinematic, mass: 2f, gravity: false);
        Tick();
        body.Rb().AddForce(new Vector3(10f, 0f, 0f), ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, body.Rb().Velocity);

        body.Rb().IsKinematic = false;
        // No frame runs between the switch and this push, so the change of kind must take effect
        // immediately. The result is 10 / 2 = 5, which also shows that the ignored push was not
        // saved up.
        body.Rb().AddForce(new Vector3(10f, 0f, 0f), ForceMode.Impulse);
        Assert.Equal(5f, body.Rb().Velocity.X, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FreezingRotationKeepsABodyUprightUnderAnOffCentrePush(bool frozen)
    {
        var box = Box("Car", new Vector3(0f, 5f, 0f), Body.Dynamic, gravity: false);
        box.Rb().FreezeRotationXZ = frozen;
        Tick();
        // The point lies 0.4 to the side of the centre and 0.5 above it, so a push of 5 along Z
        // gives a turning impulse of (2.5, -2, 0). The X part would tip the box over; the Y part
        // only turns it about its upright axis, which the freeze leaves free.
        box.Rb().AddForceAtPosition(new Vector3(0f, 0f, 5f), new Vector3(0.4f, 5.5f, 0f), ForceMode.Impulse);
        TickSeconds(0.5);

        var up = box.Transform.Up;
        var spin = box.Rb().AngularVelocity;
        if (frozen)
        {
            Assert.Equal(1f, up.Y, 1e-4f);
            Assert.Equal(0f, spin.X, 1e-5f);
            Assert.Equal(0f, spin.Z, 1e-5f);
            Assert.NotEqual(0f, spin.Y);
        }
        else
        {
            Assert.True(up.Y < 0.99f, $"expected a tumble, up = {up}");
        }
    }

    [Fact]
    public void BodiesFollowTransformsMovedByCode()
    {
        var ground = Ground();
        var dynamic = Box("Dynamic", new Vector3(0f, 0.5f, 0f), Body.Dynamic);
        TickSeconds(0.5);

        dynamic.Transform.Position = new Vector3(6f, 0.5f, 3f);
        Tick(2);   // two frames hold at least one physics step
        Assert.Equal(6f, dynamic.Rb().Position.X, 1e-3f);
        Assert.Equal(6f, dynamic.Transform.Position.X, 1e-3f);
        Assert.Equal(3f, dynamic.Transform.Position.Z, 1e-3f);

        // The ground's top ends at -5, so the unit box comes to rest with its centre at -4.5. The
        // resting box has to notice that its support is gone.
        ground.Transform.Position = new Vector3(0f, -5.5f, 0f);   // static bodies move too: the box falls
        TickSeconds(2);
        Assert.Equal(-4.5f, dynamic.Transform.Position.Y, 0.05f);
    }

    [Theory]
    [InlineData(Body.Kinematic)]
    [InlineData(Body.Dynamic)]
    public void MovePositionTakesEffectInTheNextStep(Body kind)
    {
        var box = Box("Box", new Vector3(0f, 5f, 0f), kind, gravity: false);
        Tick(2);
        box.Rb().MovePosition(new Vector3(0.5f, 5f, 0f));
        // The call only records a target; the transform keeps its old place until a step runs.
        Assert.Equal(0f, box.Transform.Position.X);

        var steps = Loop.Time.FixedStepCount;
        // Runs to the first frame that holds a step, as a fixed number of frames could stop short
        // of it or run past it.
        while (Loop.Time.FixedStepCount == steps)
        {
            Tick();
        }

        Assert.Equal(0.5f, box.Transform.Position.X, 1e-4f);
        Assert.Equal(0.5f, box.Rb().Position.X, 1e-4f);
        Tick(4);
        Assert.Equal(0.5f, box.Transform.Position.X, 1e-4f);   // a kinematic body stops where it was sent
    }

    [Fact]
    public void AKinematicBodyMovedByCodeShovesWhatItMeets()
    {
        Ground();
        var crate = Box("Crate", new Vector3(0f, 0.5f, 0f), Body.Dynamic);
        var pusher = Box("Pusher", new Vector3(-2f, 0.5f, 0f), Body.Kinematic);
        pusher.AddComponent<StepMover>().PerStep = new Vector3(0.06f, 0f, 0f);   // 3 units per second
        TickSeconds(1);

        Assert.True(crate.Rb().Velocity.X > 1f, $"crate velocity {crate.Rb().Velocity}");
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X);
        // The velocity comes from the distance moved per step, 0.06 / 0.02 = 3, and the crate in
        // the way does not slow the pusher.
        Assert.Equal(3f, pusher.Rb().Velocity.X, 1e-2f);
        Assert.Equal(new Vector3(-2f + (0.06f * 50), 0.5f, 0f).X, pusher.Transform.Position.X, 1e-3f);
    }

    [Theory]
    [InlineData(8f, 0f)]    // placed at a route point far away
    [InlineData(0f, 90f)]   // turned a quarter in one go
    public void AKinematicJumpIsAPlacementNotASweep(float jumpX, float turnY)
    {
        Ground();
        // The crate touches the side of the long walker. A jump of 8 along X or a quarter turn
        // would pass through it if treated as motion: 8 units in one 0.02 s step would be 400
        // units per second. Both end positions are clear of the crate, so any shove must come from
        // such a sweep.
        var crate = Box("Crate", new Vector3(1f, 0.5f, 1.2f), Body.Dynamic);
        var walker = Box("Walker", new Vector3(0f, 0.5f, 0f), Body.Kinematic, size: new Vector3(1f, 1f, 3f));
        TickSeconds(0.5);

        walker.Transform.Position += new Vector3(jumpX, 0f, 0f);
        walker.Transform.EulerAngles = new Vector3(0f, turnY, 0f);
        Tick(2);

        Assert.True(crate.Rb().Velocity.Length() < 0.5f, $"crate shoved to {crate.Rb().Velocity}");
        Assert.Equal(jumpX, walker.Rb().Position.X, 1e-4f);
    }

    [Fact]
    public void ADeactivatedBodyLeavesTheWorldAndReentersWhereItsTransformIsNow()
    {
        Ground();
        var zone = Box("Zone", new Vector3(8f, 1f, 0f), Body.Static, trigger: true, size: new Vector3(2f, 2f, 2f));
        var box = Box("Box", new Vector3(0f, 0.5f, 0f), Body.Dynamic);
        // An upward speed to start with, so that the zero velocity after re-entry shows a reset.
        box.Rb().Velocity = new Vector3(0f, 3f, 0f);
        Tick();
        Assert.Equal(3, World.BodyCount);

        box.SetActive(false);
        // The count drops without a frame in between, so leaving the world is not put off to the
        // next step.
        Assert.Equal(2, World.BodyCount);
        Assert.False(box.Rb().IsInWorld);
        box.Transform.Position = new Vector3(8f, 1f, 0f);
        TickSeconds(1);
        Assert.Equal(new Vector3(8f, 1f, 0f), box.Transform.Position);   // nothing simulated it meanwhile

        // The box re-enters at the centre of the zone and drops to the ground inside it, which
        // makes one entry.
        box.SetActive(true);
        Assert.Equal(Vector3.Zero, box.Rb().Velocity);
        Assert.Equal(8f, box.Rb().Position.X, 1e-4f);
        TickSeconds(1);
        Assert.Equal(["Box"], zone.Log().Triggers);

        box.SetActive(false);
        Tick();
        box.SetActive(true);
        Tick();
        Assert.Equal(["Box", "Box"], zone.Log().Triggers);   // each entry into the world is a new entry
    }

    [Fact]
    public void APooledBodyComesBackWithoutAllocatingAndLandsAsBefore()
    {
        // A pooled obstacle's round trip: its own box and a wheel set off-centre on a child (a shape
        // placed through an offset) leave the world and come back, falling onto the ground each time.
        Ground();
        var cart = Box("Cart", new Vector3(0f, 3f, 0f), Body.Dynamic);
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(cart.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(0.5f, -0.5f, 0f);
        wheel.AddComponent<SphereCollider>().Radius = 0.25f;
        void RoundTrip()
        {
            // The cart is placed while inactive, so it joins the world at the drop point and is
            // not carried there as a moving body.
            cart.SetActive(false);
            cart.Transform.Position = new Vector3(0f, 3f, 0f);
            cart.Transform.Rotation = Quaternion.Identity;
            Tick();
            cart.SetActive(true);
            TickSeconds(2);
        }

        TickSeconds(2);
        var landed = cart.Transform.Position;
        // An unmeasured trip first, so that one-time allocations are over before the counter is
        // read.
        RoundTrip();
        var before = GC.GetAllocatedBytesForCurrentThread();
        RoundTrip();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(landed.Y, cart.Transform.Position.Y, 1e-3f);
        // The ground and the cart: the wheel's collider belongs to the cart's body and adds none.
        Assert.Equal(2, World.BodyCount);
    }

    [Fact]
    public void ChildCollidersJoinTheAncestorBodyAndScaleApplies()
    {
        Ground();
        var cart = new GameObject("Cart");
        cart.Transform.Position = new Vector3(0f, 3f, 0f);
        cart.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var rb = cart.AddComponent<Rigidbody>();
        cart.AddComponent<ContactLog>();
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(cart.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var collider = wheel.AddComponent<SphereCollider>();
        var wheelLog = wheel.AddComponent<ContactLog>();
        TickSeconds(3);

        Assert.Same(rb, collider.AttachedRigidbody);
        // Contacts of a child collider are reported on the object that holds the Rigidbody, so the
        // wheel's own log stays empty.
        Assert.Equal(["Ground"], cart.Log().Collisions);
        Assert.Empty(wheelLog.Collisions);
        Assert.Equal(2f, cart.Transform.Position.Y, 0.05f);   // wheel centre 1 below, radius 1 after scale
    }

    [Fact]
    public void RemovingTheRigidbodyLeavesItsCollidersStatic()
    {
        var box = Box("Box", new Vector3(0f, 5f, 0f), Body.Dynamic);
        Tick();
        EngineObject.Destroy(box.Rb());
        Tick();
        var collider = box.GetComponent<BoxCollider>()!;
        Assert.Null(collider.AttachedRigidbody);
        // Read after the frame that removes the body, since the box may have fallen a little
        // before that. From here on the height must stay exactly the same.
        var y = box.Transform.Position.Y;
        TickSeconds(1);
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.True(World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(y + 0.5f, hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void SlowMotionStepsScaleGameTimeNotTheFall()
    {
        var box = Box("Box", new Vector3(0f, 100f, 0f), Body.Dynamic);
        // Time scale and step length shrink by the same factor of five, so a second of frames
        // still runs 50 steps.
        Time.TimeScale = 0.2f;
        Time.FixedDeltaTime = 0.004f;
        TickSeconds(1);   // 0.2 s of game time in 50 steps of 0.004 s

        Assert.Equal(50, Loop.Time.FixedStepCount);
        Assert.Equal(-9.81f * 0.2f, box.Rb().Velocity.Y, 0.05f);   // within one step of Jitter's gravity lag
    }

    [Fact]
    public void TemplatesCarryTheirBodySettingsIntoCopies()
    {
        var template = new GameObject("Template");
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        rb.IsKinematic = true;
        template.AddComponent<CapsuleCollider>().Height = 3f;
        template.SetActive(false);

        var copy = EngineObject.Instantiate(template, new Vector3(3f, 2f, 0f), Quaternion.Identity);
        // The copy comes from an inactive template and has to be switched on before its body can
        // join the world.
        copy.SetActive(true);
        Tick();
        Assert.True(copy.Rb().IsInWorld);
        Assert.True(copy.Rb().IsKinematic);
        Assert.Equal(4f, copy.Rb().Mass);
        Assert.True(World.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, out var hit));
        // A capsule of height 3 centred at 2 reaches up to 3.5, so the collider's size was copied
        // as well.
        Assert.Equal(3.5f, hit.Point.Y, 1e-2f);
        Assert.Same(copy.Rb(), hit.Rigidbody);
    }

    [Fact]
    public void APileSettlesTheSameWayTwice()
    {
        Assert.Equal(SimulatePile(), SimulatePile());
    }

    /// <summary>
    /// Runs a full simulation in its own backend and loop and reduces the final poses to one
    /// number. HashCode is seeded per process, so results can be compared within one test run but
    /// not stored.
    /// </summary>
    private static int SimulatePile()
    {
        var backend = new Granwalk.Engine.Backends.HeadlessBackend();
        var loop = new PlayerLoop(backend);
        try
        {
            Ground();
            var boxes = new List<GameObject>();
            for (var i = 0; i < 60; i++)
            {
                // Six columns and ten layers 1.1 apart: i / 6 is a whole-number division, so box
                // 59 starts at 1 + 9.9 = 10.9. The Z offsets of 0 to 0.6 make the stacks uneven,
                // which gives many contacts to resolve.
                var box = Box($"B{i}", new Vector3((i % 6) - 2.5f, 1f + (i / 6 * 1.1f), (i % 4) * 0.2f), Body.Dynamic);
                // Picks the first and fourth columns, so boxes that can tumble lie against boxes
                // that cannot.
                box.Rb().FreezeRotationXZ = i % 3 == 0;
                boxes.Add(box);
            }

            var sweeper = Box("Sweeper", new Vector3(-10f, 0.75f, 0f), Body.Kinematic, size: new Vector3(1f, 1.5f, 8f));
            // 0.04 per 0.02 s step is 2 units per second, enough to cross the pile well within the
            // 3000 frames.
            sweeper.AddComponent<StepMover>().PerStep = new Vector3(0.04f, 0f, 0f);
            for (var frame = 0; frame < 3000; frame++)
            {
                loop.RunFrame();
            }

            var hash = new HashCode();
            // Boxes are hashed in the order they were made, and exact values are used: the
            // smallest drift in one pose changes the result.
            foreach (var box in boxes)
            {
                hash.Add(box.Transform.Position);
                hash.Add(box.Transform.Rotation);
            }

            return hash.ToHashCode();
        }
        finally
        {
            loop.Shutdown();
        }
    }
}
