/*
 * Plays tweens and sequences on the real player loop with a virtual clock. Making a tween only
 * sets it up; Tick and TickSeconds then move it on, and the tests compare the target's value, the
 * handle's flags and the completion callbacks at chosen moments. Where an exact midpoint is
 * checked the ease is linear, so the expected value follows from simple proportion. Tween states
 * are pooled and reused, which is why handles kept too long and allocation have tests of their
 * own.
 */
using System.Numerics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using Granwalk.Engine.Tweening;

namespace Granwalk.Engine.Tests.Tweening;

public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// Has to agree with the headless backend's frame of 1/60 s, because tests turn seconds into
    /// frame counts with it.
    /// </summary>
    private const int FramesPerSecond = 60;

    [Fact]
    public void ScaleTweenReadsItsStartWhenItStartsAndCompletesOnce()
    {
        var node = new GameObject("node").Transform;
        var completions = 0;
        var tween = node.TweenScale(new Vector3(2f), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // The tween has to start from this zero: half way to 2 is then 1. A start taken when the
        // tween was made, at scale 1, would give 1.5.
        node.LocalScale = Vector3.Zero; // after the tween was made, before it started

        Tick(FramesPerSecond / 2);
        Assert.Equal(1f, node.LocalScale.X, 4);
        Assert.True(tween.IsPlaying);

        Tick(FramesPerSecond / 2);
        Assert.Equal(new Vector3(2f), node.LocalScale);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);

        // Runs on past the end to show that completion does not fire again.
        Tick(10);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(4, LoopType.Yoyo, 0f, 2.0)]
    [InlineData(3, LoopType.Yoyo, 1f, 1.5)]
    [InlineData(2, LoopType.Restart, 1f, 1.0)]
    [InlineData(1, LoopType.Yoyo, 1f, 0.5)]
    public void LoopsAreOnePassEachAndEndOnTheRightValue(int loops, LoopType type, float endY, double seconds)
    {
        var node = new GameObject("hopper").Transform;
        var completions = 0;
        // A pass takes 0.5 s, so four loops last 2 s. A yoyo with an even count ends back at 0 and
        // one with an odd count at 1, while Restart ends at 1 whatever the count.
        node.TweenMoveY(1f, 0.5f).SetLoops(loops, type).OnComplete(() => completions++);

        // Stops one frame short of the end, for example after 119 of 120 frames, so the next Tick
        // pins completion to the exact frame.
        TickSeconds(seconds - (1.0 / FramesPerSecond));
        Assert.Equal(0, completions);

        Tick();
        Assert.Equal(1, completions);
        Assert.Equal(endY, node.Position.Y);

        Tick(FramesPerSecond);
        Assert.Equal(1, completions);
        Assert.Equal(endY, node.Position.Y);
    }

    [Fact]
    public void YoyoGoesThereAndBackAndMovesOnlyTheHeight()
    {
        var node = new GameObject("hopper").Transform;
        node.Position = new Vector3(3f, 0f, 4f);
        node.TweenMoveY(1f, 0.5f).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo);

        TickSeconds(0.25);
        Assert.Equal(0.5f, node.Position.Y, 4);
        // The tween may write only Y; if it wrote back a whole stored position, this change to X
        // and Z would be lost.
        node.Position = new Vector3(7f, node.Position.Y, -1f); // someone else walks the node
        TickSeconds(0.25);
        Assert.Equal(1f, node.Position.Y, 4);
        // At 0.75 s the second pass is half way down again, from 1 to 0.5.
        TickSeconds(0.25);
        Assert.Equal(0.5f, node.Position.Y, 4);
        Assert.Equal(7f, node.Position.X);
        Assert.Equal(-1f, node.Position.Z);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        var node = new GameObject("bob").Transform;
        var completed = false;
        // A loop count of -1 means endless. The 30 s below hold 200 passes of 0.15 s, and the
        // height must still lie between the two ends.
        var tween = node.TweenMoveY(0.3f, 0.15f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);

        TickSeconds(30);
        Assert.True(tween.IsPlaying);
        Assert.False(completed);
        Assert.InRange(node.Position.Y, 0f, 0.3f);
    }

    [Fact]
    public void DelayDefersTheStartValueAndTheMove()
    {
        var node = new GameObject("late").Transform;
        node.TweenMoveY(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        TickSeconds(0.25);
        Assert.Equal(0f, node.Position.Y);
        // Set during the delay, so the tween must take 4 as its start when the delay runs out.
        node.Position = new Vector3(0f, 4f, 0f);
        // One second has now passed, half of it delay, so the move is half done: 4 + 0.5 * (10 -
        // 4) = 7.
        TickSeconds(0.75);
        Assert.Equal(7f, node.Position.Y, 3); // from 4, half way to 10
    }

    [Fact]
    public void TweensAdvanceWithScaledTime()
    {
        var node = new GameObject("slow").Transform;
        node.TweenMoveY(1f, 1f).SetEase(Ease.Linear);
        // Frames still run at time scale 0, but no game time passes, so the tween must stand
        // still.
        Loop.Time.TimeScale = 0f;
        Tick(FramesPerSecond);
        Assert.Equal(0f, node.Position.Y);

        // Sixty frames at half speed make 0.5 s of game time, half of the one-second move.
        Loop.Time.TimeScale = 0.5f;
        Tick(FramesPerSecond);
        Assert.Equal(0.5f, node.Position.Y, 4);
    }

    [Fact]
    public void SequenceRunsItsStepsInOrderAndEachStepReadsItsStartWhenItBegins()
    {
        var first = new GameObject("grandmother").Transform;
        var second = new GameObject("bodyguard").Transform;
        first.LocalScale = Vector3.Zero;
        var order = new List<string>();
        // The timeline is: first scale from 0 to 1 s, a gap until 1.5 s, the callback at 1.5 s,
        // then the second scale until 2.5 s.
        Tweens.Sequence()
            .Append(first.TweenScale(Vector3.One, 1f).SetEase(Ease.Linear).OnComplete(() => order.Add("first")))
            .AppendInterval(0.5f)
            .AppendCallback(() => order.Add("callback"))
            .Append(second.TweenScale(Vector3.One, 1f).SetEase(Ease.Linear))
            .OnComplete(() => order.Add("done"));

        TickSeconds(0.5);
        Assert.Equal(0.5f, first.LocalScale.X, 4);
        second.LocalScale = Vector3.Zero; // before its step begins
        // Reaches 1.5 s, the border between the gap and the second scale: the callback has run,
        // while the second node is still at its start.
        TickSeconds(1.0);
        Assert.Equal(Vector3.One, first.LocalScale);
        Assert.Equal(["first", "callback"], order);
        Assert.Equal(0f, second.LocalScale.X, 4);

        // Half way through the second scale. It reads 0.5 only if that step took the zero set at
        // 0.5 s as its start.
        TickSeconds(0.5);
        Assert.Equal(0.5f, second.LocalScale.X, 4);
        TickSeconds(0.5);
        Assert.Equal(Vector3.One, second.LocalScale);
        Assert.Equal(["first", "callback", "done"], order);

        TickSeconds(1);
        Assert.Equal(3, order.Count);
    }

    [Fact]
    public void JoinedStepsRunSideBySide()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var done = 0.0;
        // The joined move begins together with the one before it, and the longer of the two
        // decides the length: done is 1.0 s, where moves run one after the other would give 1.5 s.
        Tweens.Sequence()
            .Append(a.TweenMoveY(1f, 1f))
            .Join(b.TweenMoveY(1f, 0.5f))
            .OnComplete(() => done = Loop.Time.GameTime);

        TickSeconds(0.5);
        Assert.Equal(1f, b.Position.Y);
        // The ease is left at its default here, so only the bounds can be checked, not an exact
        // half.
        Assert.True(a.Position.Y is > 0f and < 1f);
        TickSeconds(0.5);
        Assert.Equal(1.0, done, 3);
    }

    [Fact]
    public void KillTweensLeavesValuesWhereTheyAreAndFiresNoCompletion()
    {
        var node = new GameObject("walker").Transform;
        var other = new GameObject("other").Transform;
        var fired = new List<string>();
        var hop = node.TweenMoveY(1f, 1f).SetEase(Ease.Linear).OnComplete(() => fired.Add("hop"));
        node.TweenScale(new Vector3(3f), 1f).OnComplete(() => fired.Add("scale"));
        // The rotation drives node and the move drives other, so killing node's tweens takes just
        // one step out of this sequence.
        var sequence = Tweens.Sequence()
            .Append(node.TweenRotate(new Vector3(0f, 90f, 0f), 1f).OnComplete(() => fired.Add("step")))
            .Append(other.TweenMoveY(2f, 0.5f))
            .OnComplete(() => fired.Add("sequence"));
        var untouched = other.TweenScale(new Vector3(2f), 0.5f).OnComplete(() => fired.Add("other"));

        TickSeconds(0.5);
        var height = node.Position.Y;
        var scale = node.LocalScale;
        var rotation = node.Rotation;
        // The three are the hop, the scale and the rotation inside the sequence. Tweens on other
        // are not counted.
        Assert.Equal(3, node.KillTweens());
        Assert.False(hop.IsPlaying);
        // A tween killed without completion reads as neither playing nor complete, which sets it
        // apart from one that ran out.
        Assert.False(hop.IsComplete);

        // Long enough for the sequence to finish, which it would do at 1.5 s even if the killed
        // step still took up its full second.
        TickSeconds(2);
        Assert.Equal(height, node.Position.Y);
        Assert.Equal(scale, node.LocalScale);
        Assert.Equal(rotation, node.Rotation);
        Assert.Equal(2f, other.Position.Y); // the sequence went on without the killed step
        Assert.True(untouched.IsComplete);
        Assert.True(sequence.IsComplete);
        // The tween on other ended at 0.5 s, before the sequence did. None of the killed tweens
        // has left an entry.
        Assert.Equal(["other", "sequence"], fired);
    }

    [Fact]
    public void KillWithCompletionJumpsToTheEndAndFiresOnce()
    {
        var node = new GameObject("n").Transform;
        var completions = 0;
        var tween = node.TweenScale(new Vector3(5f), 2f).OnComplete(() => completions++);
        var step = node.TweenMoveY(3f, 2f).OnComplete(() => completions++);
        var sequence = Tweens.Sequence().Append(step);
        // One frame lets the tweens begin, so the kills below hit them part way.
        Tick();
        tween.Kill(complete: true);
        // The second kill finds a finished tween and must do nothing; otherwise the count below
        // would be 3.
        tween.Kill(complete: true);
        step.Kill(complete: true);
        Assert.Equal(new Vector3(5f), node.LocalScale);
        Assert.Equal(2, completions);
        Assert.True(tween.IsComplete);

        Tick(); // the sequence no longer drives a step that was finished early
        Assert.Equal(3f, node.Position.Y);
        // Runs past the step's 2 s so that the sequence can finish, without moving the node or
        // firing the step's callback again.
        TickSeconds(2);
        Assert.Equal(3f, node.Position.Y);
        Assert.Equal(2, completions);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void ATweenWhoseTargetIsDestroyedEndsSilently()
    {
        var go = new GameObject("doomed");
        var completed = false;
        var tween = go.Transform.TweenScale(new Vector3(2f), 1f).OnComplete(() => completed = true);
        var sequence = Tweens.Sequence().Append(go.Transform.TweenMoveY(1f, 0.5f)).AppendInterval(0.2f);
        Tick(5);
        // Destroys the target after 5 frames, while both its own tween and the sequence's first
        // step are under way.
        EngineObject.Destroy(go);
        Tick(FramesPerSecond * 2);

        Assert.False(tween.IsPlaying);
        Assert.False(completed);
        // A sequence outlives the target of one step: it still plays its remaining interval and
        // completes.
        Assert.True(sequence.IsComplete);
        Assert.Empty(LogLines.Lines);
        // No running entry may stay behind for the destroyed object, and the empty log shows that
        // nothing threw on the way.
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void LookAtTakesTheLookRotationWhenItStarts()
    {
        var free = new GameObject("free").Transform;
        var flat = new GameObject("flat").Transform;
        flat.Rotation = MathEx.FromEuler(20f, 0f, 0f); // tilted forward: kept by a Y-only turn
        var target = new Vector3(10f, 5f, 0f);
        free.TweenLookAt(target, 0.5f).SetDelay(0.25f);
        flat.TweenLookAt(target, 0.5f, LookAxis.Y);

        Tick();
        // The new place is level with the target, so the look runs along (10, 0, 10). A direction
        // worked out when the tween was made would point elsewhere.
        free.Position = new Vector3(0f, 5f, -10f); // moved during the delay: the look starts from here
        TickSeconds(1);

        AssertNear(Vector3.Normalize(target - free.Position), free.Forward);
        // Seen from the origin the target lies along +X and 5 up. The Y-only turn takes the yaw of
        // 90, leaves the height out and keeps the 20 degrees of tilt.
        var euler = flat.EulerAngles;
        Assert.Equal(20f, euler.X, 3);
        Assert.Equal(90f, euler.Y, 3);
        Assert.Equal(0f, euler.Z, 3);
    }

    [Fact]
    public void RotateTurnsToTheEulerAngles()
    {
        var node = new GameObject("turn").Transform;
        // OutBack swings past its goal before it settles, so this also shows that the last frame
        // lands on the goal itself.
        node.TweenRotate(new Vector3(0f, 90f, 0f), 0.5f).SetEase(Ease.OutBack);
        TickSeconds(0.5);
        AssertNear(Vector3.UnitX, node.Forward);
    }

    [Fact]
    public void AThrowingCompletionIsLoggedAndOtherTweensRunOn()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        // The exception must stay with this callback: b has to go on to its end, and the message
        // has to reach the log that the base class captures.
        a.TweenMoveY(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        b.TweenMoveY(1f, 0.5f);
        TickSeconds(0.5);
        Assert.Equal(1f, b.Position.Y);
        Assert.Contains(LogLines.Messages, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void StepsCannotBeAddedOnceTheSequenceRuns()
    {
        var node = new GameObject("n").Transform;
        var endless = node.TweenMoveY(1f, 1f).SetLoops(-1);
        // An endless tween has no end at which a following step could begin, so it is refused as a
        // step.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(endless));
        var sequence = Tweens.Sequence().Append(node.TweenScale(Vector3.One, 1f));
        // One frame sets the sequence running; from then on its steps are fixed.
        Tick();
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
    }

    [Fact]
    public void AHandleKeptPastItsTweenNeverReachesTheTweenThatReusesItsState()
    {
        var node = new GameObject("n").Transform;
        var completions = 0;
        // One tween runs out and the other is killed, so both ways of giving a state back are
        // covered before the old handles are used again.
        var first = node.TweenMoveY(1f, 0.1f).OnComplete(() => completions++);
        var killed = node.TweenScale(new Vector3(2f), 0.1f);
        killed.Kill();
        TickSeconds(0.2);

        // Both states are back in their pools: the next tweens of each kind get them.
        var second = node.TweenMoveY(3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions += 10);
        var reused = node.TweenScale(new Vector3(4f), 0.5f).SetEase(Ease.Linear);
        // Through the old handles, Kill, SetEase and OnComplete must have no effect, while
        // SetLoops and Append throw. If a call got through, the new tween would end early, change
        // its ease or add 100 to the count.
        first.Kill(complete: true);
        killed.Kill(complete: true);
        first.SetEase(Ease.OutBack).OnComplete(() => completions += 100);
        Assert.Throws<InvalidOperationException>(() => first.SetLoops(2));
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(first));
        // The old handles still tell how their own tweens ended, complete for first and not for
        // killed, though the states now serve others.
        Assert.Equal((false, true, false, false), (first.IsPlaying, first.IsComplete, killed.IsPlaying, killed.IsComplete));
        Assert.Equal((true, true), (second.IsPlaying, reused.IsPlaying));

        TickSeconds(0.25);
        // Half way with linear ease: the height goes from 1 to 3, and the scale from 1 to 4, since
        // the killed tween never ran a frame.
        Assert.Equal(2f, node.Position.Y, 3);
        Assert.Equal(2.5f, node.LocalScale.X, 3);
        TickSeconds(0.5);
        Assert.Equal((3f, 4f), (node.Position.Y, node.LocalScale.X));
        // One from first and ten from second; the callback worth 100 never ran.
        Assert.Equal(11, completions);
        Assert.True(second.IsComplete);
    }

    [Fact]
    public void TweensAndSequencesPlayedToTheEndAllocateNothingOnceWarm()
    {
        var node = new GameObject("n").Transform;
        var other = new GameObject("other").Transform;
        var completions = 0;
        // The delegates are made once, outside Play, so that their own allocation is not counted
        // against the tweens.
        Action done = () => completions++;
        Func<float> read = () => other.Position.X;
        Action<float> write = x => other.Position = new Vector3(x, 0f, 0f);
        // The sequence takes 0.2 + 0.05 + 0.1 = 0.35 s, the hop 0.2 s and the delayed value tween
        // 0.15 s, so 0.5 s finishes them and returns their states for the next call.
        void Play()
        {
            Tweens.Sequence()
                .Append(node.TweenScale(new Vector3(2f), 0.2f).SetEase(Ease.OutBack))
                .Join(node.TweenLookAt(new Vector3(5f, 0f, 5f), 0.1f, LookAxis.Y))
                .AppendInterval(0.05f)
                .AppendCallback(done)
                .Append(node.TweenRotate(new Vector3(0f, 45f, 0f), 0.1f))
                .OnComplete(done);
            node.TweenMoveY(1f, 0.1f).SetLoops(2, LoopType.Yoyo).OnComplete(done);
            Tweens.To(read, write, 3f, 0.1f).SetDelay(0.05f);
            TickSeconds(0.5);
        }

        // This first round fills the pools and warms the code; only the second is measured.
        Play();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A round adds 3: the callback step, the sequence's end and the hop's end.
        Assert.Equal(6, completions);
        Assert.Equal(0, Tweens.RunningCount);
        Assert.Equal(3f, other.Position.X);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
