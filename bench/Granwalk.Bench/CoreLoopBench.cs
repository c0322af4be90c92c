/*
 * Compares the cost of a game loop full of small behaviours with direct calls doing the same
 * arithmetic. In each repeat Run calls MeasureLoop, which fills a headless PlayerLoop with Spinner
 * behaviours and endless StepForever routines, then MeasurePlainCalls, which ticks an array of
 * Plain objects. Both divide by frames and by the behaviour count, so the two figures are directly
 * comparable.
 */
using System.Collections;
using System.Diagnostics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

namespace Granwalk.Bench;

/// <summary>
/// A frame of 1,000 behaviours with an Update and 100 frame routines waiting on the physics step:
/// nanoseconds per behaviour update (the whole frame's cost divided by the behaviours, so the routine
/// and loop overhead counts against it), against a plain loop calling the same method through an
/// array; and managed bytes per frame in steady state.
/// </summary>
public sealed class CoreLoopBench : IBench
{
    private const int Behaviours = 1_000;
    private const int Routines = 100;

    public string Name => "core";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var frames = options.Quick ? 1_000 : 5_000;
        var perUpdate = new List<double>();
        var reference = new List<double>();
        var bytes = new List<double>();
        for (var r = 0; r < options.Repeats; r++)
        {
            var (ns, allocated) = MeasureLoop(frames);
            perUpdate.Add(ns);
            bytes.Add(allocated);
            reference.Add(MeasurePlainCalls(frames));
        }

        yield return Stats.Row(Name, "frame cost per behaviour update (ref: array call)", perUpdate, "ns", "< 50", Stats.Median(reference));
        yield return Stats.Row(Name, "bytes per frame, 1000 updates + 100 step routines", bytes, "B/frame", "0");
    }

    private static (double NanosecondsPerUpdate, double BytesPerFrame) MeasureLoop(int frames)
    {
        var loop = new PlayerLoop(new HeadlessBackend());
        // The first spinner hosts all the routines, so they depend on that one behaviour staying
        // alive.
        Spinner? host = null;
        for (var i = 0; i < Behaviours; i++)
        {
            var spinner = new GameObject("b" + i).AddComponent<Spinner>();
            host ??= spinner;
        }

        for (var i = 0; i < Routines; i++)
        {
            host!.StartRoutine(StepForever());
        }

        // Warm-up frames keep first-run costs, such as compiling methods and starting routines,
        // out of the figures.
        loop.Run(120);
        var watch = new Stopwatch();
        // Read after the stopwatch is created, so that object is not counted as frame allocation.
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        loop.Run(frames);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A behaviour or routine that dropped out would make the frame look cheaper, so a changed
        // count fails the bench rather than reporting a false figure.
        if (loop.RoutineCount != Routines || loop.UpdateCount != Behaviours)
        {
            throw new InvalidOperationException("The routines or behaviours stopped during the measurement.");
        }

        loop.Shutdown();
        // For example, 150 ms over 5,000 frames is 30,000 ns a frame, or 30 ns for each of 1,000
        // behaviours.
        return (watch.Elapsed.TotalNanoseconds / frames / Behaviours, allocated / (double)frames);
    }

    private static double MeasurePlainCalls(int frames)
    {
        var items = new Plain[Behaviours];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = new Plain();
        }

        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            foreach (var item in items)
            {
                item.Tick(1f / 60f);
            }
        }

        watch.Stop();
        return watch.Elapsed.TotalNanoseconds / frames / Behaviours;
    }

    /// <summary>
    /// Never finishes, so the routine count stays constant for the check in MeasureLoop.
    /// </summary>
    private static IEnumerator StepForever()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected internal override void Update() => _angle += Time.DeltaTime * 90f;
    }

    /// <summary>
    /// Tick must do the same arithmetic as Spinner.Update, or the reference no longer isolates the
    /// loop's overhead.
    /// </summary>
    private sealed class Plain
    {
        private float _angle;

        public void Tick(float dt) => _angle += dt * 90f;
    }
}
