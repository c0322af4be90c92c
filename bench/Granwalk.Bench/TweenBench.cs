/*
 * Times the tween runner over many frames and sets the result beside a hand-written loop over the
 * same kind of nodes. Each repeat runs MeasureTweens and then MeasureHandWritten, each with its
 * own headless loop, shut down at the end, and fresh nodes from MakeNodes. Their samples gather in
 * lists, which Stats reduces to medians once the repeats are over.
 */
using System.Diagnostics;
using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

namespace Granwalk.Bench;

/// <summary>
/// 1,000 running tweens (endless yoyo scale, height, Y-only look-at and rotation, a quarter each, on
/// 1,000 nodes): nanoseconds per tween per frame of the tween update, against a plain loop that writes
/// the same transform properties with the same eases; and managed bytes the update allocates per frame.
/// </summary>
public sealed class TweenBench : IBench
{
    private const int TweenCount = 1_000;
    private const float Frame = 1f / 60f;

    public string Name => "tween";

    /// <summary>
    /// Being an iterator, this measures nothing until the caller enumerates it, and a failed repeat
    /// throws before any row is yielded.
    /// </summary>
    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var frames = options.Quick ? 500 : 3_000;
        var perTween = new List<double>();
        var reference = new List<double>();
        var bytes = new List<double>();
        for (var r = 0; r < options.Repeats; r++)
        {
            var (ns, allocated) = MeasureTweens(frames);
            perTween.Add(ns);
            bytes.Add(allocated);
            reference.Add(MeasureHandWritten(frames));
        }

        yield return Stats.Row(Name, "update per tween, 1000 running (ref: hand loop)", perTween, "ns", "", Stats.Median(reference));
        yield return Stats.Row(Name, "bytes per frame, 1000 running tweens", bytes, "B/frame", "0");
    }

    private static (double NanosecondsPerTween, double BytesPerFrame) MeasureTweens(int frames)
    {
        // The tween calls below are not handed this loop, yet its runner must count them all, so
        // it has to exist before the nodes and tweens.
        var loop = new PlayerLoop(new HeadlessBackend());
        var nodes = MakeNodes();
        for (var i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            // The low two bits of the index deal out the kinds in turn, 250 nodes each; node 6,
            // for example, gives 6 & 3 = 2, a look-at.
            var tween = (i & 3) switch
            {
                0 => node.TweenScale(new Vector3(2f), 0.5f),
                1 => node.TweenMoveY(1f, 0.3f),
                2 => node.TweenLookAt(new Vector3(i, 0f, 10f), 0.4f, LookAxis.Y),
                _ => node.TweenRotate(new Vector3(0f, 180f, 0f), 0.6f).SetEase(Ease.OutBack),
            };
            tween.SetLoops(-1, LoopType.Yoyo);
        }

        var runner = loop.Tweens;
        // These 120 frames are two simulated seconds, so even the 0.6 s rotation has turned around
        // three times before timing starts, and the costs of the first updates stay out of the
        // figures.
        for (var i = 0; i < 120; i++)
        {
            runner.Update(Frame);
        }

        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (var i = 0; i < frames; i++)
        {
            runner.Update(Frame);
        }

        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The result is divided by TweenCount, so a tween that ended early would make the cost
        // look too low; the endless loops must keep all 1,000 running.
        if (runner.RunningCount != TweenCount)
        {
            throw new InvalidOperationException("The tweens stopped running during the measurement.");
        }

        loop.Shutdown();
        // The cast keeps fractions: 1,500 bytes over 3,000 frames gives 0.5, where integer
        // division would give 0 and hide the allocation.
        return (watch.Elapsed.TotalNanoseconds / frames / TweenCount, allocated / (double)frames);
    }

    /// <summary>The same property writes without the tween machinery: the floor the update is measured against.</summary>
    private static double MeasureHandWritten(int frames)
    {
        var loop = new PlayerLoop(new HeadlessBackend());
        var nodes = MakeNodes();
        var look = MathEx.FromEuler(0f, 45f, 0f);
        var turn = MathEx.FromEuler(0f, 180f, 0f);
        var time = 0f;
        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            time += Frame;
            var phase = time % 1f;
            // Folds each second into a half-second rise and a half-second fall, as a yoyo does:
            // phase 0.25 and phase 0.75 both give t = 0.5.
            var t = phase < 0.5f ? phase * 2f : 2f - (phase * 2f);
            var eased = Easing.Evaluate(Ease.OutQuad, t);
            for (var i = 0; i < nodes.Length; i++)
            {
                var node = nodes[i];
                switch (i & 3)
                {
                    case 0:
                        node.LocalScale = Vector3.One + (Vector3.One * eased);
                        break;
                    case 1:
                        var p = node.Position;
                        p.Y = eased;
                        node.Position = p;
                        break;
                    case 2:
                        node.Rotation = MathEx.FromEuler(0f, 45f * eased, 0f);
                        break;
                    default:
                        node.Rotation = Quaternion.Slerp(look, turn, Easing.Evaluate(Ease.OutBack, t));
                        break;
                }
            }
        }

        watch.Stop();
        loop.Shutdown();
        return watch.Elapsed.TotalNanoseconds / frames / TweenCount;
    }

    private static Transform[] MakeNodes()
    {
        var nodes = new Transform[TweenCount];
        for (var i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new GameObject("node" + i).Transform;
        }

        return nodes;
    }
}
