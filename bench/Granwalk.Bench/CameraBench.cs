using System.Diagnostics;
using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

namespace Granwalk.Bench;

/// <summary>
/// The camera step of a frame as the game sets it up: a brain and three virtual cameras that follow and
/// aim at a walking target with damping, one shaking, the winner switched every 3 s so that blends run
/// most of the time. Microseconds per frame and managed bytes per frame (goal 0).
/// </summary>
public sealed class CameraBench : IBench
{
    private const float Frame = 1f / 60f;

    public string Name => "camera";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var frames = options.Quick ? 2_000 : 20_000;
        var micro = new List<double>();
        var bytes = new List<double>();
        for (var r = 0; r < options.Repeats; r++)
        {
            var (us, allocated) = Measure(frames);
            micro.Add(us);
            bytes.Add(allocated);
        }

        yield return Stats.Row(Name, "camera step, brain + 3 shots blending", micro, "us/frame", "");
        yield return Stats.Row(Name, "bytes per frame, camera step", bytes, "B/frame", "0");
    }

    private static (double MicrosecondsPerFrame, double BytesPerFrame) Measure(int frames)
    {
        var loop = new PlayerLoop(new HeadlessBackend());
        var target = new GameObject("grandmother").Transform;
        new GameObject("Brain").AddComponent<CameraBrain>();
        var shots = new VirtualCamera[3];
        for (var i = 0; i < shots.Length; i++)
        {
            var shot = new GameObject("shot" + i).AddComponent<VirtualCamera>();
            shot.Follow = target;
            shot.LookAt = target;
            shot.FollowOffset = new Vector3(i * 3f, 6f, -10f);
            shot.PositionDamping = 0.3f;
            shot.AimDamping = 0.2f;
            shot.Priority = i == 0 ? 10 : 0;
            shots[i] = shot;
        }

        shots[1].NoiseAmplitudeGain = 3f;
        var cameras = loop.Cameras;
        var watch = new Stopwatch();
        long allocated = 0;
        for (var f = -120; f < frames; f++)
        {
            if (f % 180 == 0)
            {
                var next = (f / 180) % shots.Length;
                for (var i = 0; i < shots.Length; i++)
                {
                    shots[i].Priority = i == next ? 10 : 0;
                }
            }

            target.Position += new Vector3(0f, 0f, 15f * Frame);
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            cameras.LateUpdate(Frame);
            watch.Stop();
            if (f >= 0)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            else
            {
                watch.Reset();
            }
        }

        loop.Shutdown();
        return (watch.Elapsed.TotalMicroseconds / frames, allocated / (double)frames);
    }
}
