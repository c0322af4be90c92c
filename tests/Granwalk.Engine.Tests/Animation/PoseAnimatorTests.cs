/*
 * Plays motion clips on a small rig in simulated time and checks where the animated part ends up.
 * Rig assembles a body with one arm, Clip and Swing make the motion data, Tick and TickSeconds
 * advance the clock, and Turn reads the arm's pitch relative to its rest, so expected angles are
 * what the clip itself contributes. Durations are chosen so that the checks fall on peaks, zeros
 * or midpoints of the waves. The last test takes the same path from content files instead of
 * objects built in code.
 */
using System.Numerics;
using Granwalk.Engine.Animation;
using Granwalk.Engine.Content;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Animation;

public sealed class PoseAnimatorTests : EngineTest
{
    /// <summary>
    /// In degrees, for angles read through Turn.
    /// </summary>
    private const float Tolerance = 0.5f;

    private static MotionClip Clip(string name, float duration, bool loop, params MotionTrack[] tracks)
        => new() { Name = name, Duration = duration, Loop = loop, Tracks = [.. tracks] };

    /// <summary>
    /// Turns about X because that is the axis Turn reads.
    /// </summary>
    private static MotionTrack Swing(string path, float degrees, MotionWave wave = MotionWave.Sine)
        => new() { Path = path, Wave = wave, Rotation = new Vector3(degrees, 0, 0) };

    /// <summary>A body with an arm resting at 10 degrees, animated by the given clips.</summary>
    private static (PoseAnimator Animator, Transform Arm) Rig(string defaultClip, float blend, params MotionClip[] clips)
    {
        var body = new GameObject("Body");
        // The body stays inactive while it is put together, so that the animator is first enabled
        // with its arm, clips, default and blend time in place. Activating it at the end is what
        // starts the default clip.
        body.SetActive(false);
        var arm = new GameObject("Arm").Transform;
        arm.SetParent(body.Transform);
        // A rest pose other than zero shows whether a clip is added to the rest or replaces it.
        arm.LocalRotation = MathEx.FromEuler(10, 0, 0);
        arm.LocalPosition = new Vector3(0.5f, 1f, 0);
        var animator = body.AddComponent<PoseAnimator>();
        animator.Clips = [.. clips];
        animator.DefaultClip = defaultClip;
        animator.BlendTime = blend;
        body.SetActive(true);
        return (animator, arm);
    }

    /// <summary>The arm's pitch in degrees, -180..180, over its resting 10.</summary>
    private static float Turn(Transform arm)
    {
        // If ToEuler gives a pitch of -50 as 310, taking off the rest leaves 300, which folds to
        // -60, the turn the clip made.
        var x = MathEx.ToEuler(arm.LocalRotation).X - 10f;
        return x > 180f ? x - 360f : x;
    }

    [Fact]
    public void ALoopFollowsItsWaveAndWrapsAroundAtTheEndOfEachPass()
    {
        var (_, arm) = Rig("Walk", 0f, Clip("Walk", 1f, true, Swing("Arm", 60f)));

        // Quarter, half and three quarters of the first pass, then a quarter into the second.
        TickSeconds(0.25);
        Assert.Equal(60f, Turn(arm), Tolerance);
        TickSeconds(0.25);
        Assert.Equal(0f, Turn(arm), Tolerance);
        TickSeconds(0.25);
        Assert.Equal(-60f, Turn(arm), Tolerance);
        // The clock goes from 0.75 to 1.25 passes, and a quarter into the second pass the sine is
        // at its peak again.
        TickSeconds(0.5);
        Assert.Equal(60f, Turn(arm), Tolerance);
    }

    /// <summary>
    /// Bounce gives 1 at 0.75, where a sine would give -1. Swing peaks at 0.5 but gives 0 at 1.5,
    /// so it does not simply repeat with each pass. Ramp starts over, so 1.75 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(MotionWave.Bounce, 0.75f, 1f)]
    [InlineData(MotionWave.Swing, 0.5f, 1f)]
    [InlineData(MotionWave.Swing, 1.5f, 0f)]
    [InlineData(MotionWave.Ramp, 0.25f, 0.25f)]
    [InlineData(MotionWave.Ramp, 1.75f, 0.75f)]
    public void WavesHaveTheirShapes(MotionWave wave, float pass, float expected)
        => Assert.Equal(expected, MotionClip.Sample(new MotionTrack { Wave = wave }, pass), 3);

    [Fact]
    public void PhaseAndCyclesShiftAndRepeatTheWave()
    {
        var opposite = new MotionTrack { Wave = MotionWave.Sine, Phase = 0.5f };
        var twice = new MotionTrack { Wave = MotionWave.Sine, Cycles = 2f };
        // A phase of 0.5 moves the reading at 0.25 to 0.75 of the sine, its lowest point.
        Assert.Equal(-1f, MotionClip.Sample(opposite, 0.25f), 3);
        // Two cycles a pass bring the first peak forward from 0.25 to 0.125.
        Assert.Equal(1f, MotionClip.Sample(twice, 0.125f), 3);
    }

    [Fact]
    public void AOneShotPlaysOverTheLoopAndHandsBackToItsStart()
    {
        var walk = Clip("Walk", 1f, true, Swing("Arm", 20f));
        var punch = Clip("Punch", 0.5f, false, Swing("Arm", -90f, MotionWave.Swing));
        var (animator, arm) = Rig("Walk", 0f, walk, punch);
        TickSeconds(0.5);

        animator.Play("Punch");
        // A quarter second is half of the punch, where the Swing wave peaks, so the full -90
        // degrees show.
        TickSeconds(0.25);
        Assert.Equal("Punch", animator.CurrentClip);
        Assert.Equal(-90f, Turn(arm), Tolerance);

        TickSeconds(0.25);
        Assert.Equal("Walk", animator.CurrentClip);
        TickSeconds(0.25);
        // The walk was left at 0.5 of its pass. Resuming there would put it at 0.75 and -20
        // degrees now; starting over puts it at 0.25 and +20.
        Assert.Equal(20f, Turn(arm), 1.5f);
    }

    [Fact]
    public void AOneShotWithoutALoopHoldsItsLastPose()
    {
        var wave = Clip("Wave", 0.5f, false, new MotionTrack { Path = "Arm", Wave = MotionWave.Ramp, Rotation = new Vector3(40, 0, 0) });
        // With an empty default there is no loop to hand back to, so the one-shot stays the
        // current clip after it ends.
        var (animator, arm) = Rig("", 0f, wave);
        animator.Play("Wave");
        TickSeconds(1);
        Assert.Equal("Wave", animator.CurrentClip);
        // The ramp starts over at the end of a pass, so at 1 it samples as 0 and the held pose is
        // the arm's rest, not 40 degrees.
        Assert.Equal(0f, Turn(arm), Tolerance);
    }

    [Fact]
    public void AChangeOfClipCrossFadesOverTheBlendTime()
    {
        // A bias holds the arm at a steady angle, so a change in the reading can come from the
        // fade alone.
        var up = Clip("Up", 1f, true, new MotionTrack { Path = "Arm", Bias = new Vector3(40, 0, 0) });
        var down = Clip("Down", 1f, true, new MotionTrack { Path = "Arm", Bias = new Vector3(-40, 0, 0) });
        var (animator, arm) = Rig("Up", 0.2f, up, down);
        Tick();
        // The full 40 degrees after one tick show that the first clip is not faded in from the
        // rest pose, despite the blend time.
        Assert.Equal(40f, Turn(arm), Tolerance);

        animator.Play("Down");
        TickSeconds(0.1);
        // 0.1 of the 0.2 seconds is halfway, so 40 and -40 weigh the same and cancel.
        Assert.Equal(0f, Turn(arm), 2f);
        TickSeconds(0.15);
        Assert.Equal(-40f, Turn(arm), Tolerance);
    }

    [Fact]
    public void ASpeedFollowingLoopRunsAtTheMeasuredSpeedAndGivesWayToIdleWhenStill()
    {
        var walk = Clip("Walk", 1f, true, Swing("Arm", 30f));
        walk.FollowSpeed = true;
        var idle = Clip("Idle", 2f, true, new MotionTrack { Path = "Arm", Wave = MotionWave.Sine, Offset = new Vector3(0, 0.1f, 0) });
        var (animator, arm) = Rig("Walk", 0f, walk, idle);
        animator.ReferenceSpeed = 2f;
        animator.IdleClip = "Idle";

        // Standing still: the idle breath plays and the arm only rises and falls.
        TickSeconds(0.5);
        Assert.Equal("Idle", animator.CurrentClip);
        Assert.Equal(0f, Turn(arm), Tolerance);

        // Walking at 4 units a second, twice the reference: two passes a second once the speed settles.
        for (var i = 0; i < 60; i++)
        {
            // Moving 4/60 of a unit before each tick measures as 4 units a second when a tick is
            // 1/60 of a second.
            animator.Transform.Position += new Vector3(0, 0, 4f / 60f);
            Tick();
        }

        Assert.Equal("Walk", animator.CurrentClip);
        Assert.Equal(4f, animator.GroundSpeed, 0.1f);
        var before = animator.CurrentPasses;
        for (var i = 0; i < 6; i++)
        {
            animator.Transform.Position += new Vector3(0, 0, 4f / 60f);
            Tick();
        }

        // Six ticks are 0.1 seconds, which at two passes a second is 0.2 of a pass. Adding 1
        // before the remainder covers a wrap: from 0.9 to 0.1 gives 0.2, not -0.8.
        var advanced = (animator.CurrentPasses - before + 1f) % 1f;
        Assert.Equal(0.2f, advanced, 0.01f);
    }

    [Fact]
    public void DisablingPutsThePartsBackAndReEnablingStartsTheDefaultAgain()
    {
        var walk = Clip("Walk", 1f, true, new MotionTrack { Path = "Arm", Wave = MotionWave.Sine, Rotation = new Vector3(50, 0, 0), Offset = new Vector3(0, 0.5f, 0) });
        var flail = Clip("Flail", 0.3f, true, Swing("Arm", 80f));
        var (animator, arm) = Rig("Walk", 0f, walk, flail);
        animator.Play("Flail");
        TickSeconds(0.1);
        // Makes sure the arm is away from its rest, or the check after disabling would prove
        // nothing. A third of the way through, the flail stands near 69 degrees.
        Assert.NotEqual(0f, Turn(arm), Tolerance);

        animator.GameObject.SetActive(false);
        // No tick comes between, so the rest pose has to be restored by the disabling itself.
        Assert.Equal(0f, Turn(arm), 0.01f);
        Assert.Equal(new Vector3(0.5f, 1f, 0), arm.LocalPosition);

        animator.GameObject.SetActive(true);
        Assert.Equal("Walk", animator.CurrentClip);
        Assert.Equal(0f, animator.CurrentPasses);
    }

    [Fact]
    public void UnknownClipsAndMissingPartsAreReportedAndLeftOut()
    {
        // The rig has no "Tail", and its track comes first, so the arm moves only if the animator
        // carries on past the missing part.
        var clip = Clip("Walk", 1f, true, Swing("Tail", 30f), Swing("Arm", 30f));
        var (animator, arm) = Rig("Walk", 0f, clip);
        animator.Play("Dance");
        TickSeconds(0.25);

        Assert.Equal("Walk", animator.CurrentClip);
        // The refused "Dance" must not disturb the walk, which stands at its peak after a quarter
        // second.
        Assert.Equal(30f, Turn(arm), Tolerance);
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("no clip \"Dance\"", StringComparison.Ordinal));
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("moves \"Tail\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ClipsAreContentThatTemplatesReferToByStorePath()
    {
        using var content = new ContentFixture();
        content.Write("Motion/Wag.asset", """
            {"type": "MotionClip", "fields": {"Duration": 0.5, "Tracks": [
              {"Path": "Tail", "Wave": "Sine", "Rotation": [0, 45, 0], "Phase": 0.25}]}}
            """);
        content.Write("Prefabs/Dog.json", """
            {"name": "Dog", "components": [{"type": "PoseAnimator", "fields": {"Clips": ["Motion/Wag"], "DefaultClip": "Wag", "BlendTime": 0}}],
             "children": [{"name": "Tail"}]}
            """);
        content.Write("Motion/Broken.asset", """{"type": "MotionClip", "fields": {"Duration": 0}}""");

        var dog = GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/Dog")!);
        Tick();
        var tail = dog.Transform.Find("Tail")!;
        // The clip's file gives no name, so "Wag" has to come from its store path.
        Assert.Equal("Wag", dog.GetComponent<PoseAnimator>()!.CurrentClip);
        // The phase of 0.25 starts the sine at its peak, so the tail is near 45 degrees after one
        // tick.
        Assert.Equal(45f, MathEx.ToEuler(tail.LocalRotation).Y, 2f);

        // A duration of 0 makes the load give null, with a log line that names both the asset and
        // the field.
        Assert.Null(Resources.Load<MotionClip>("Motion/Broken"));
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("Broken", StringComparison.Ordinal) && l.Message.Contains("Duration", StringComparison.Ordinal));
    }
}
