/*
 * Checks who is told about collisions and trigger entries, how often and in what order. A scene is
 * built from boxes moved by a velocity, by gravity or by a StepMover that shifts the transform in
 * each step; after some seconds the contact logs of both sides are compared with the expected
 * names. Entries count once per overlap, so the distances and times are chosen to place a mover
 * before, inside or beyond its target. The last tests let callbacks throw, destroy bodies or write
 * into a shared list, to check the dispatch itself.
 */
using System.Numerics;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using static Granwalk.Engine.Tests.Physics.PhysicsScene;
using World = Granwalk.Engine.Physics.Physics;

namespace Granwalk.Engine.Tests.Physics;

public sealed class ContactTests : EngineTest
{
    /// <summary>
    /// A mover (A) approaches a target (B) along X without gravity. Kinematic movers walk by code,
    /// dynamic ones by velocity; static-static pairs start overlapping.
    /// </summary>
    [Theory]
    [InlineData(Body.Dynamic, Body.Dynamic, false, 1, 0)]
    [InlineData(Body.Kinematic, Body.Dynamic, false, 1, 0)]
    [InlineData(Body.Dynamic, Body.Static, false, 1, 0)]
    [InlineData(Body.Kinematic, Body.Static, true, 0, 1)]
    [InlineData(Body.Dynamic, Body.Static, true, 0, 1)]
    [InlineData(Body.Kinematic, Body.Dynamic, true, 0, 1)]
    [InlineData(Body.Kinematic, Body.Static, false, 0, 0)]
    [InlineData(Body.Kinematic, Body.Kinematic, false, 0, 0)]
    [InlineData(Body.Static, Body.Static, true, 0, 0)]
    [InlineData(Body.Static, Body.Static, false, 0, 0)]
    public void PairKindsDecideWhoHearsWhat(Body mover, Body target, bool targetIsTrigger, int collisions, int triggers)
    {
        var start = mover == Body.Static ? new Vector3(0.5f, 0f, 0f) : new Vector3(-4f, 0f, 0f);
        var a = Box("A", start, mover, gravity: false);
        var b = Box("B", Vector3.Zero, target, trigger: targetIsTrigger, gravity: false);
        if (mover == Body.Kinematic)
        {
            // 0.1 per 0.02 s step is 5 units per second, the speed the dynamic mover gets. In 1.5
            // s that is 7.5 units, from -4 to 3.5, so the kinematic mover passes right through the
            // target.
            a.AddComponent<StepMover>().PerStep = new Vector3(0.1f, 0f, 0f);
        }
        else if (mover == Body.Dynamic)
        {
            a.Rb().Velocity = new Vector3(5f, 0f, 0f);
        }

        TickSeconds(1.5);

        // In the rows above, a collision needs a dynamic body and no trigger, and a trigger entry
        // needs a side that is not static. Whatever is heard is heard by both sides.
        Assert.Equal(collisions, a.Log().Collisions.Count);
        Assert.Equal(collisions, b.Log().Collisions.Count);
        Assert.Equal(triggers, a.Log().Triggers.Count);
        Assert.Equal(triggers, b.Log().Triggers.Count);
        Assert.All(a.Log().Collisions.Concat(a.Log().Triggers), n => Assert.Equal("B", n));
        Assert.All(b.Log().Collisions.Concat(b.Log().Triggers), n => Assert.Equal("A", n));
    }

    [Fact]
    public void BodiesLeftStillKeepTheirOverlapsAndFollowTheirTransforms()
    {
        // A kinematic walker stops inside a static trigger: while skipped syncs leave it alone, its
        // overlap must hold, or the next step it moves (still inside) would count as entering again.
        var walker = Box("Walker", new Vector3(-3f, 0f, 0f), Body.Kinematic, gravity: false);
        var zone = Box("Zone", Vector3.Zero, Body.Static, trigger: true, gravity: false);
        var mover = walker.AddComponent<StepMover>();
        mover.PerStep = new Vector3(0.1f, 0f, 0f);
        // 30 steps of 0.1 bring the walker from -3 to the centre of the zone, where it stops.
        TickSeconds(0.6);
        mover.Enabled = false;
        TickSeconds(2);
        walker.Transform.Position += new Vector3(0.05f, 0f, 0f);
        TickSeconds(0.2);
        Assert.Equal(["Zone"], walker.Log().Triggers);

        // A static collider moved by code is still brought along.
        zone.Transform.Position = new Vector3(0f, 0f, 30f);
        // Ten steps with the zone 30 units away end the overlap, so bringing it back counts as a
        // second entry.
        TickSeconds(0.2);
        zone.Transform.Position = Vector3.Zero;
        TickSeconds(0.2);
        Assert.Equal(["Zone", "Zone"], walker.Log().Triggers);
    }

    [Fact]
    public void CollisionNamesTheOtherSideAndWhereTheyTouch()
    {
        var ground = Ground();
        var box = Box("Box", new Vector3(2f, 1.5f, 0f), Body.Dynamic);
        TickSeconds(1.5);

        var onBox = box.Log();
        var onGround = ground.Log();
        Assert.Equal(["Ground"], onBox.Collisions);
        Assert.Equal(["Box"], onGround.Collisions);
        // The ground has no Rigidbody, so the box is given null for the body, though the collider
        // is still named.
        Assert.Null(onBox.LastRigidbody);
        Assert.Same(box.Rb(), onGround.LastRigidbody);
        Assert.Same(ground.GetComponent<BoxCollider>(), onBox.Last!.Collider);
        Assert.Equal(0f, onGround.LastPoint.Y, 0.1f);
        // The touching face runs from 1.5 to 2.5, and any point on it may be reported, hence the
        // wide tolerance.
        Assert.Equal(2f, onGround.LastPoint.X, 0.6f);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void TriggerEntryFiresOncePerEntryAndAgainAfterLeaving()
    {
        var trigger = Box("Zone", Vector3.Zero, Body.Static, trigger: true, size: new Vector3(2f, 2f, 2f));
        var walker = Box("Walker", new Vector3(-3f, 0f, 0f), Body.Kinematic);
        var mover = walker.AddComponent<StepMover>();
        mover.PerStep = new Vector3(0.05f, 0f, 0f);

        // At 2.5 units per second the walker goes from -3 to 0.75; it overlaps the zone between
        // -1.5 and 1.5.
        TickSeconds(1.5);   // walks into the zone and stays inside for a while
        Assert.Single(trigger.Log().Triggers);
        Assert.Equal(["Zone"], walker.Log().Triggers);

        TickSeconds(1.5);   // out the far side
        // Turned round at 4.5, clear of the zone; three seconds then take it back to -3 with one
        // more entry on the way.
        mover.PerStep = -mover.PerStep;
        TickSeconds(3);     // back through it
        Assert.Equal(2, trigger.Log().Triggers.Count);
        Assert.Equal(2, walker.Log().Triggers.Count);
        Assert.Empty(walker.Log().Collisions);
    }

    [Fact]
    public void TriggersPushNothingAndABodyAsleepInsideStaysInside()
    {
        Ground();
        var zone = Box("Zone", new Vector3(0f, 1f, 0f), Body.Static, trigger: true, size: new Vector3(4f, 2f, 4f));
        var box = Box("Box", new Vector3(0f, 4f, 0f), Body.Dynamic);
        // Long enough for the box to fall through the zone, settle and fall asleep. It rests at
        // 0.5 on the ground and not on the zone's top at 2, and sleeping must neither end the
        // overlap nor start another.
        TickSeconds(6);

        Assert.True(box.Rb().IsSleeping);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.05f);
        Assert.Equal(["Box"], zone.Log().Triggers);
        Assert.Equal(["Zone"], box.Log().Triggers);
    }

    [Fact]
    public void TriggersComeBeforeCollisionsInsideTheFixedStep()
    {
        var order = new List<string>();
        Ground();
        Box("Zone", new Vector3(0f, 0.5f, 0f), Body.Static, trigger: true, size: new Vector3(4f, 1f, 4f));
        // The box starts with its lower part already in the zone and 0.4 above the ground, so the
        // trigger entry is due at once and the collision after a short fall.
        var box = Box("Box", new Vector3(0f, 0.9f, 0f), Body.Dynamic);
        // Both callbacks write to one list, which keeps the order between the two kinds; separate
        // lists would lose it.
        box.AddComponent<OrderProbe>().Order = order;
        TickSeconds(1);

        Assert.Equal(["trigger Zone", "collision Ground"], order);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOtherSideStillHears()
    {
        var ground = Ground();
        var box = Box("Box", new Vector3(0f, 1.5f, 0f), Body.Dynamic);
        box.Log().OnHit = _ => throw new InvalidOperationException("boom");
        TickSeconds(1.5);

        // The hit was logged before the exception and is not delivered again afterwards.
        Assert.Single(box.Log().Collisions);
        Assert.Equal(["Box"], ground.Log().Collisions);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void ACallbackMayDeactivateAndDestroyBodiesMidDispatch()
    {
        Ground();
        var first = Box("First", new Vector3(-3f, 0.5f, 0f), Body.Dynamic);
        var second = Box("Second", new Vector3(3f, 0.5f, 0f), Body.Dynamic);
        // Seven wide, it reaches from -3.5 to 3.5 and so overlaps both boxes from the start, which
        // puts both contacts in the same dispatch.
        var sweeper = Box("Sweeper", new Vector3(0f, 0.5f, 0f), Body.Kinematic, size: new Vector3(7f, 1f, 1f));
        sweeper.Log().OnHit = c =>
        {
            // Deactivating takes the body out of the world while other contacts of the step are
            // still waiting to be delivered.
            c.GameObject.SetActive(false);
            EngineObject.Destroy(c.GameObject);
        };

        TickSeconds(1);   // the sweeper touches both at once: both are taken out, and the step carries on
        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Equal(2, World.BodyCount);   // the ground and the sweeper
        // Further frames would bring out anything in the world that still refers to the destroyed
        // bodies.
        Tick(5);
    }

    /// <summary>
    /// Bodies that land in the same step, made in an order that their places scramble: the ground hears
    /// them in the order they joined the world, whatever order the library found the pairs in, because
    /// that order decides which hit plays first and how forces add up.
    /// </summary>
    [Fact]
    public void ContactsAndTriggersOfOneStepArriveInTheOrderTheBodiesJoined()
    {
        var ground = Ground();
        var zone = Box("Zone", new Vector3(0f, 0.4f, 0f), Body.Static, trigger: true, size: new Vector3(30f, 0.2f, 30f));
        // The boxes are made in this order, and the place sets only the position: place 5 comes
        // first but stands at x = 4.5, z = 6. Sorting by position would therefore give a different
        // order.
        var places = new[] { 5, 0, 7, 2, 6, 1, 4, 3 };
        var names = new List<string>();
        foreach (var place in places)
        {
            var name = "Box" + place;
            // Equal heights make the boxes land in the same step, and gaps of 3 along X keep them
            // from touching one another. Their undersides start at 0.4, already inside the zone's
            // 0.3 to 0.5.
            Box(name, new Vector3((place - 3.5f) * 3f, 0.9f, (place % 3) * 3f), Body.Dynamic);
            names.Add(name);
        }

        TickSeconds(1);

        Assert.Equal(names, ground.Log().Collisions);
        Assert.Equal(names, zone.Log().Triggers);
    }

    private sealed class OrderProbe : Behaviour
    {
        /// <summary>
        /// Replaced by the test with its own list, so the entries can be read there directly.
        /// </summary>
        public List<string> Order = [];

        protected internal override void OnCollisionEnter(Collision collision) => Order.Add($"collision {collision.GameObject.Name}");

        protected internal override void OnTriggerEnter(Collider other) => Order.Add($"trigger {other.GameObject.Name}");
    }
}
