/*
 * Runs the engine loop frame by frame under test control and checks when work comes due: fixed
 * steps, routines, awaited tasks, posted actions and delayed calls. A test sets up its frame
 * length, time scale or focus, starts the work, calls Tick for a number of frames, then compares
 * counters or recorded frame and step numbers. At the usual 1/60 s a frame and 0.02 s a step, some
 * frames hold no step, so frame marks and step marks are kept apart. Helpers record the numbers at
 * the moment they resume, which shows late or early wake-ups as well as missing ones.
 */
using System.Collections;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Loop;

public sealed class PlayerLoopTests : EngineTest
{
    private sealed class StepCounter : Behaviour
    {
        public int Fixed;
        public int Frames;
        public float FixedDelta;

        /// <summary>
        /// Time.DeltaTime is read inside the step, where it has to give the step length and not the
        /// frame length; FixedDelta stays 0 until a step has run.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            Fixed++;
            FixedDelta = Time.DeltaTime;
        }

        protected internal override void Update() => Frames++;
    }

    private sealed class Host : Behaviour;

    [Theory]
    [InlineData(1.0 / 60, 1f, 60, 50)]   // 60 frames of 1/60 s: 1 s of steps
    [InlineData(1.0 / 30, 1f, 30, 50)]   // long frames run two steps each (mostly)
    [InlineData(1.0 / 60, 0.5f, 60, 25)] // half speed halves the steps
    [InlineData(1.0 / 60, 0f, 60, 0)]    // paused: no steps
    [InlineData(1.0, 1f, 3, 50)]         // a 1 s frame counts as a third of a second
    public void FixedStepsFollowScaledTimeWithACap(double frameSeconds, float timeScale, int frames, int expectedSteps)
    {
        Backend.FrameSeconds = frameSeconds;
        Time.TimeScale = timeScale;
        var counter = new GameObject("c").AddComponent<StepCounter>();
        Tick(frames);
        Assert.Equal(frames, counter.Frames);
        // The expected count is frames times capped frame length times scale, divided by 0.02: 30
        // frames of 1/30 s give 1 s, so 50 steps. One step of slack covers the part-step left over
        // at the end.
        Assert.InRange(counter.Fixed, expectedSteps - 1, expectedSteps + 1);
        if (counter.Fixed > 0)
        {
            Assert.Equal(0.02f, counter.FixedDelta);
        }
    }

    [Fact]
    public void StepLengthChangeAppliesFromTheNextStep()
    {
        var counter = new GameObject("c").AddComponent<StepCounter>();
        // Set before the first frame, so the whole second of 60 frames is cut into 0.01 s steps,
        // about 100 of them.
        Time.FixedDeltaTime = 0.01f;
        Tick(60);
        Assert.InRange(counter.Fixed, 99, 101);
        Assert.Equal(0.01f, counter.FixedDelta);
    }

    /// <summary>
    /// Yields the same wait object each time round, so a wait must be usable again after it has
    /// elapsed. A null wait means the next frame.
    /// </summary>
    private static IEnumerator Timed(List<int> marks, object wait, int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return wait;
            marks.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void RoutineWaitsResumeOnTheExpectedFramesAndSteps()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var frames = new List<int>();
        var seconds = new List<int>();
        var steps = new List<long>();
        host.StartRoutine(Timed(frames, null!, 3));
        host.StartRoutine(Timed(seconds, new WaitForSeconds(0.5f), 2));
        // The half-second waits follow one another: 0.5 s is 30 frames, and the second starts when
        // the first ends, hence frames 30 and 60. 70 frames leave room for both.
        host.StartRoutine(FixedMarks(steps, 3));
        Tick(70);
        Assert.Equal([1, 2, 3], frames);
        Assert.Equal([30, 60], seconds);
        Assert.Equal([1L, 2L, 3L], steps);
    }

    /// <summary>
    /// Records step numbers, not frames, because a frame may run no step or several.
    /// </summary>
    private IEnumerator FixedMarks(List<long> marks, int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return WaitForFixedUpdate.Instance;
            marks.Add(Loop.Time.FixedStepCount);
        }
    }

    /// <summary>
    /// The yield comes first so that the exception is thrown while the loop resumes the routine,
    /// not while the test is starting it.
    /// </summary>
    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ARoutineThatThrowsIsLoggedAndEndsAlone()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var marks = new List<int>();
        host.StartRoutine(Throws());
        // Started after the failing routine on the same host, so its three marks show that the
        // failure stops neither the host nor the routines behind it.
        host.StartRoutine(Timed(marks, null!, 3));
        Tick(4);
        Assert.Equal(3, marks.Count);
        Assert.Equal(1, LogLines.Count(LogLevel.Error));
        Assert.Contains("boom", LogLines.Messages[0], StringComparison.Ordinal);
    }

    [Fact]
    public void StopRoutineByTheSameEnumerator()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var marks = new List<int>();
        var routine = Timed(marks, null!, 10);
        host.StartRoutine(routine);
        Tick(2);
        // The enumerator itself is the key for stopping, so the test keeps the reference it passed
        // to StartRoutine.
        host.StopRoutine(routine);
        Tick(3);
        Assert.Equal(2, marks.Count);
    }

    private static async Task DelayThenMark(List<int> marks, int milliseconds)
    {
        await EngineTask.Delay(milliseconds);
        marks.Add(Time.FrameCount);
    }

    private static async Task StepThenMark(List<long> marks)
    {
        await EngineTask.NextFixedStep();
        marks.Add(PlayerLoop.Current.Time.FixedStepCount);
        await EngineTask.NextFixedStep();
        marks.Add(PlayerLoop.Current.Time.FixedStepCount);
    }

    [Fact]
    public void EngineTaskDelaysCountScaledGameTime()
    {
        var marks = new List<int>();
        DelayThenMark(marks, 1000).Forget();
        Tick(59);
        Assert.Empty(marks);
        Tick(1);
        Assert.Equal([60], marks);

        // With the scale at 0 the 100 ms delay must not advance however many frames pass. Back at
        // full speed it needs 6 frames of 1/60 s.
        Time.TimeScale = 0;
        DelayThenMark(marks, 100).Forget();
        Tick(100);
        Assert.Single(marks);
        Time.TimeScale = 1;
        Tick(6);
        Assert.Equal(2, marks.Count);
    }

    [Fact]
    public void EngineTaskPhysicsStepWaitsResumeAfterEachStep()
    {
        var marks = new List<long>();
        StepThenMark(marks).Forget();
        // Three frames make 0.05 s, enough for two steps. The second await must wait for step 2
        // and not complete again within step 1.
        Tick(3);
        Assert.Equal([1L, 2L], marks);
    }

    private static async Task FailsLater()
    {
        // Waiting a frame first makes the task fail after Forget has returned, so the error can
        // only be reported later.
        await EngineTask.NextFrame();
        throw new InvalidOperationException("task failed");
    }

    [Fact]
    public void AFaultedFireAndForgetTaskIsLogged()
    {
        FailsLater().Forget();
        Tick(2);
        Assert.Equal(1, LogLines.Count(LogLevel.Error));
    }

    [Fact]
    public void WorkFromAnotherThreadIsPostedToTheMainThreadInOrder()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Order, int Thread)>();
        var worker = new Thread(() =>
        {
            using var scope = TestRun.Enter();
            for (var i = 0; i < 3; i++)
            {
                // A copy for each pass: the lambdas would otherwise share the loop variable and
                // record 3 every time.
                var order = i;
                MainThread.Post(() => seen.Add((order, Environment.CurrentManagedThreadId)));
            }
        });
        worker.Start();
        // Joining first proves that the posts are already queued when the list is found empty;
        // they run only in the next frame.
        worker.Join();
        Assert.Empty(seen);
        Tick();
        Assert.Equal([0, 1, 2], seen.Select(s => s.Order));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }

    [Fact]
    public void OnlyPostsFromOtherThreadsWakeAWaitForForeignWork()
    {
        var context = Loop.Tasks.Context;
        MainThread.Post(() => { });
        // The argument is the count already seen: a wait succeeds once ForeignPosts has gone past
        // it. A post from the main thread leaves it at 0.
        Assert.Equal(0, context.ForeignPosts);
        Assert.False(context.WaitForForeignPost(0, TimeSpan.Zero));

        var worker = new Thread(() =>
        {
            using var scope = TestRun.Enter();
            MainThread.Post(() => { });
        });
        worker.Start();
        // Waits before the join, so the post itself may have to wake this thread.
        Assert.True(context.WaitForForeignPost(0, Patience.Limit));
        worker.Join();
        Assert.Equal(1, context.ForeignPosts);
        Assert.False(context.WaitForForeignPost(1, TimeSpan.Zero));
    }

    [Fact]
    public void DelayedCallsRunOnceInScaledTime()
    {
        var count = 0;
        DelayedCall.After(0.5f, () => count++);
        Tick(29);
        Assert.Equal(0, count);
        // 0.5 s is 30 frames; the second of these two allows for rounding in the summed time.
        Tick(2);
        Assert.Equal(1, count);
        Tick(60);
        Assert.Equal(1, count);
    }

    [Fact]
    public void FocusLossHoldsGameTime()
    {
        var counter = new GameObject("c").AddComponent<StepCounter>();
        Tick(10);
        Backend.HasFocus = false;
        var time = Loop.Time.GameTime;
        Tick(10);
        Assert.Equal(time, Loop.Time.GameTime);
        Assert.Equal(10, counter.Frames);
        Backend.HasFocus = true;
        // One frame after focus returns gives one update, so the held frames are not made up.
        Tick(1);
        Assert.Equal(11, counter.Frames);
    }
}
