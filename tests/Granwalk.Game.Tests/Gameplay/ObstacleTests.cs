using System.Numerics;
using Granwalk.Engine.Animation;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests.Gameplay;

/// <summary>
/// Obstacles released on the title scenery's open ground, away from the houses, and touched by a
/// kinematic stand-in body carrying the tag under test.
/// </summary>
public sealed class ObstacleTests : GameTest
{
    private static readonly Vector3 s_lab = new(25f, 0f, 0f);

    private readonly GameDriver _driver;

    public ObstacleTests()
    {
        _driver = new GameDriver(Loop, Backend);
        _driver.Boot();
    }

    /// <summary>
    /// The three flags are independent. An alligator touching BACKGROUND is stunned, which is not
    /// counted as stopped, yet it still leaves a particle and a punch sound.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool> ContactRows => new()
    {
        // template, tag of the other body, stops, particle on the other body, punch sound
        { "Car", "OBSTACLE", true, true, true },
        { "Car", "GRANDMOTHER", true, false, false },
        { "Car", "BACKGROUND", true, false, false },
        { "Car", "Player", true, true, false },
        { "Man", "OBSTACLE", true, false, false },
        { "Woman", "GRANDMOTHER", true, false, false },
        { "Man", "BACKGROUND", true, true, true },
        { "GiantMan", "Player", true, true, false },
        { "Dog", "OBSTACLE", true, false, false },
        { "Dog", "GRANDMOTHER", true, false, false },
        { "GiantDog", "BACKGROUND", true, true, true },
        { "Dog", "Player", true, true, false },
        { "Alligator", "OBSTACLE", false, false, false },
        { "GiantAlligator", "GRANDMOTHER", true, false, false },
        { "Alligator", "BACKGROUND", false, true, true },
        { "Alligator", "Player", false, true, false },
        { "MiniCar", "Untagged", false, false, false },
    };

    [Theory]
    [MemberData(nameof(ContactRows))]
    public void EachKindReactsToWhatItTouches(string template, string tag, bool stops, bool particle, bool punch)
    {
        var obstacle = Release(template);
        var body = obstacle.GetComponent<Rigidbody>()!;
        // A dog hops before it runs, so the wait has to be long enough for whichever kind the row
        // names to be under way before it is touched.
        _driver.Seconds(2.2);
        Assert.True(obstacle.IsMoving);
        Assert.True(body.FreezeRotationXZ);

        var punchesBefore = PunchSounds();
        var other = StandIn(tag, obstacle);
        // The loop ends at the first sign of a reaction. Rows that expect none, such as MiniCar
        // with Untagged, use up all 90 frames, which shows that contact passes without effect.
        for (var frame = 0; frame < 90 && !Reacted(obstacle, other, punchesBefore); frame++)
        {
            _driver.Frames(1);
        }

        EngineObject.Destroy(other.GetComponent<Pusher>());
        _driver.Frames(1);

        // A stunned alligator is not moving either, so without this flag a stun would be mistaken
        // for a full stop.
        var stunned = obstacle is Alligator { IsStunned: true };
        Assert.Equal(stops, !obstacle.IsMoving && !stunned);
        // A full stop also releases the rotation lock, letting the body topple. A stun keeps the
        // lock.
        Assert.Equal(stops, !body.FreezeRotationXZ);
        Assert.Equal(particle, other.Transform.Children.Any(c => c.Name == "HitParticle"));
        Assert.Equal(punch, PunchSounds() > punchesBefore);
        var pose = obstacle.GetComponent<PoseAnimator>()!;
        // Both sides are booleans, so a kind without the knocked clip passes only if that clip is
        // not playing.
        Assert.Equal((stops || stunned) && pose.HasClip(Obstacle.KnockedClip), pose.CurrentClip == Obstacle.KnockedClip);
        // The "or" belongs to the pattern, so the alligator test applies to both tags.
        if (tag is "BACKGROUND" or "Player" && obstacle is Alligator)
        {
            Assert.True(stunned);
            Assert.True(body.FreezeRotationXZ);
        }

        if (stops || stunned)
        {
            // The knock-back points away from what was touched.
            var away = obstacle.Transform.Position - other.Transform.Position;
            Assert.True(Vector3.Dot(body.Velocity, away) > 0f, $"velocity {body.Velocity} against {away}");
        }
    }

    [Fact]
    public void ADogStoppedDuringItsHopsNeverRuns()
    {
        var dog = Release("Dog");
        // The second dog is the control: released 8 units aside and left alone, it shows that the
        // waiting time is enough for a dog to start running.
        var runner = Release("Dog", new Vector3(0f, 0f, 8f));
        var start = runner.Transform.Position;
        // Still within the hops, so the poke lands before the run has begun.
        _driver.Seconds(0.6);
        var other = StandIn("Player", dog);
        _driver.RunUntil(() => other.Transform.ChildCount > 0, 2, "the poke");
        Assert.True(dog.GetComponent<Rigidbody>()!.FreezeRotationXZ == false);
        EngineObject.Destroy(other);
        _driver.Seconds(4);

        // The hop's completion would have started the run; the poke killed it first.
        Assert.False(dog.IsMoving);
        Assert.True(runner.IsMoving);
        Assert.True(Vector3.Distance(runner.Transform.Position, start) > 5f);
    }

    [Fact]
    public void AReleasedDogBarksOnceEvenWhenItsPoolIsFilledFirst()
    {
        Release("Dog");
        _driver.Frames(2);
        // The clip may be recorded with its extension or as a bare path, so either ending counts.
        // One match rules out both a silent dog and a second bark.
        Assert.Equal(1, Backend.RecordedAudio.Calls.Count(c => c.Clip.EndsWith("Dog.wav", StringComparison.Ordinal) || c.Clip.EndsWith("/Dog", StringComparison.Ordinal)));
    }

    [Fact]
    public void APunchedAlligatorHuntsTheGrandmotherAgainTwoSecondsLater()
    {
        var alligator = (Alligator)Release("Alligator");
        _driver.Seconds(0.5);
        var other = StandIn("Player", alligator);
        _driver.RunUntil(() => alligator.IsStunned, 3, "the punch");
        var punched = _driver.GameSeconds;
        EngineObject.Destroy(other);

        // The checks at 1.9 s and 2.1 s bracket the two-second stun, both measured from the moment
        // the punch was noticed.
        _driver.RunUntil(() => _driver.GameSeconds >= punched + 1.9, 3, "1.9 s");
        Assert.True(alligator.IsStunned);
        Assert.False(alligator.IsMoving);
        var slide = alligator.GetComponent<Rigidbody>()!.Velocity;
        // Only the horizontal speed counts, so vertical motion cannot fail the check.
        Assert.True(new Vector2(slide.X, slide.Z).Length() < 0.5f, $"still sliding at {slide}");

        _driver.RunUntil(() => _driver.GameSeconds >= punched + 2.1, 1, "2.1 s");
        Assert.False(alligator.IsStunned);
        Assert.True(alligator.IsMoving);
        var toGrandMother = Managers.Game.GrandMother_Obj.Transform.Position - alligator.Transform.Position;
        // Height is removed from both directions so that only the heading is compared. A dot
        // product above 0.98 allows roughly 11 degrees of error.
        toGrandMother.Y = 0;
        var facing = alligator.Transform.Forward;
        facing.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(facing), Vector3.Normalize(toGrandMother)) > 0.98f);
    }

    [Fact]
    public void AReusedObstacleStartsUprightStillAndFresh()
    {
        var car = Release("Car");
        var other = StandIn("Player", car);
        _driver.RunUntil(() => !car.IsMoving, 3, "the knock");
        _driver.Seconds(0.5);
        // The car must still be in motion when it is handed back, or the zero velocity checked
        // after reuse would prove nothing.
        Assert.NotEqual(Vector3.Zero, car.GetComponent<Rigidbody>()!.Velocity);
        EngineObject.Destroy(other);
        // Going through the resource manager returns the car to its pool, so the next Instantiate
        // yields the same object and the checks really concern a reused one.
        Managers.Resource.Destroy(car.GameObject);
        _driver.Frames(1);

        var again = Managers.Resource.Instantiate("Obstacle/Car")!.GetComponent<Obstacle>()!;
        Assert.Same(car, again);
        Assert.Equal(Vector3.Zero, again.GetComponent<Rigidbody>()!.Velocity);
        Assert.True(again.IsMoving);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
    }

    /// <summary>
    /// The man stands 2 units from the other body along X and the power is 10, giving an impulse of
    /// 2 × 10 = 20. Fever triples it to 60. Dividing by the mass gives the expected velocity.
    /// </summary>
    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, 60f)]
    public void AKnockBackIsTheOffsetFromTheOtherBodyTimesThePowerAndTheFever(bool fever, float impulse)
    {
        if (fever)
        {
            // The tenth call is the one that starts the fever.
            for (var i = 0; i < 10; i++)
            {
                Managers.Game.ActiveFever(Managers.Game.Player.Transform);
            }
        }

        var man = Release("Man");
        _driver.Frames(2);
        var body = man.GetComponent<Rigidbody>()!;
        var other = new GameObject("Other").Transform;
        other.Position = man.Transform.Position - new Vector3(2f, 0f, 0f);
        body.Velocity = Vector3.Zero;
        man.Force(10f, other);
        Assert.Equal(impulse / body.Mass, body.Velocity.X, 2);

        // With both bodies in one place the offset is zero, and the result must be a zero
        // velocity, not the NaN that normalizing such an offset would give.
        other.Position = man.Transform.Position;
        body.Velocity = Vector3.Zero;
        man.Force(10f, other);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    /// <summary>
    /// The slowed values are absolute: scale 0.2 and step 0.02 × 0.2 = 0.004. Scaling the step
    /// found in the second row would give 0.01 × 0.2 = 0.002 instead.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.5f, 0.01f)]
    [InlineData(0f, 0.05f)]
    public void TheSlowMotionEndsAtScaleOneAndTheNormalStepWhateverItFound(float scale, float step)
    {
        var car = Release("Car");
        var dog = Release("Dog", new Vector3(4f, 0f, 0f));
        Time.TimeScale = scale;
        Time.FixedDeltaTime = step;
        car.TimeEffect();
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.Equal(0.004f, Time.FixedDeltaTime, 6);

        // A second start while slowed does not extend it: the first to end ends it for both.
        _driver.Frames(6);
        dog.TimeEffect();
        var frames = 0;
        while (Time.TimeScale != 1f && frames < 30)
        {
            _driver.Frames(1);
            frames++;
        }

        // The dog started 6 frames after the car, so an end within 4 more frames belongs to the
        // car's own slow motion, at most 10 frames long.
        Assert.InRange(frames, 1, 4);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        // These frames outlast the dog's own period, so its late ending is also shown to leave the
        // normal values in place.
        _driver.Frames(14);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    /// <summary>
    /// Places the obstacle 0.6 above the test ground facing +X, shifted by the offset, and adds it
    /// to PoolList, where the spawners' releases also go.
    /// </summary>
    private Obstacle Release(string template, Vector3 offset = default)
    {
        var obstacle = Managers.Resource.Instantiate("Obstacle/" + template)!;
        obstacle.Transform.Position = s_lab + offset + new Vector3(0f, 0.6f, 0f);
        obstacle.Transform.LookAt(obstacle.Transform.Position + Vector3.UnitX);
        Managers.Game.PoolList.Add(obstacle);
        return obstacle.GetComponent<Obstacle>()!;
    }

    /// <summary>A kinematic box with the tag, driven into the obstacle from ahead of it.</summary>
    private GameObject StandIn(string tag, Obstacle obstacle)
    {
        var other = new GameObject("StandIn") { Tag = tag };
        var ahead = obstacle.Transform.Position + (obstacle.Transform.Forward * 3f);
        // The centre height of 0.8 is half the box's 1.6, so the box stands on the ground at
        // height zero.
        other.Transform.Position = new Vector3(ahead.X, 0.8f, ahead.Z);
        other.AddComponent<Rigidbody>().IsKinematic = true;
        other.AddComponent<BoxCollider>().Size = new Vector3(1f, 1.6f, 1f);
        other.AddComponent<Pusher>().Target = obstacle.Transform;
        return other;
    }

    /// <summary>
    /// Any one sign is enough because the kinds differ in what they show: some stop, an alligator
    /// may only be stunned, and others leave just a particle or a sound.
    /// </summary>
    private bool Reacted(Obstacle obstacle, GameObject other, int punchesBefore)
        => !obstacle.IsMoving || obstacle is Alligator { IsStunned: true } || other.Transform.ChildCount > 0 || PunchSounds() > punchesBefore;

    /// <summary>
    /// The recording grows through the whole test, so callers compare this total with an earlier
    /// one.
    /// </summary>
    private int PunchSounds() => Backend.RecordedAudio.Calls.Count(c => c.Clip.Contains("Punch", StringComparison.Ordinal));

    /// <summary>Moves its body towards the target at 4 units per second in the physics step.</summary>
    private sealed class Pusher : Behaviour
    {
        public Transform? Target;

        protected internal override void FixedUpdate()
        {
            if (Target is null)
            {
                return;
            }

            // The goal keeps the body's own height, so it slides level. At the normal step of 0.02
            // s it advances 0.08 units per physics step.
            var goal = new Vector3(Target.Position.X, Transform.Position.Y, Target.Position.Z);
            Transform.Position = MathEx.MoveTowards(Transform.Position, goal, 4f * Time.FixedDeltaTime);
        }
    }
}
