using System.Diagnostics;
using System.Numerics;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Bench;

/// <summary>
/// A live stage headless: stage 1 with the grandmother walking, the bodyguard riding with her and
/// steered by a held joystick, and ten passers-by walking and bobbing on the grass beside the road.
/// Managed bytes per frame (goal 0 in steady state) and simulated seconds per wall second (goal 500),
/// with the title screen's frame (hub, services and UI, no stage) as the reference of the frame cost.
/// </summary>
public sealed class LiveStageBench : IBench
{
    /// <inheritdoc />
    public string Name => "livestage";

    /// <inheritdoc />
    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var frames = options.Quick ? 300 : 900;
        var bytes = new List<double>();
        var speed = new List<double>();
        var frameMicro = new List<double>();
        var titleMicro = new List<double>();
        var data = Directory.CreateTempSubdirectory("granwalk-bench-stage-").FullName;
        Resources.ContentRoot = LiveStage.ContentFolder();
        for (var r = 0; r < Math.Max(1, options.Repeats); r++)
        {
            var (b, s, us, title) = Measure(frames, data);
            bytes.Add(b);
            speed.Add(s);
            frameMicro.Add(us);
            titleMicro.Add(title);
        }

        return
        [
            Stats.Row(Name, "live stage frame, 10 obstacles moving (bytes/frame)", bytes, "B", "0"),
            Stats.Row(Name, "live stage, simulated s per wall s", speed, "x", ">= 500"),
            Stats.Row(Name, "live stage frame (reference: title screen frame)", frameMicro, "us/frame", "", Stats.Median(titleMicro)),
        ];
    }

    private static (double Bytes, double Speed, double Micro, double TitleMicro) Measure(int frames, string data)
    {
        var backend = new HeadlessBackend();
        var loop = new PlayerLoop(backend);
        try
        {
            LiveStage.Boot(loop, data);
            var title = Stopwatch.StartNew();
            loop.Run(frames);
            title.Stop();
            LiveStage.Walk(loop);

            // A thumb on the joystick, pointing ahead: the bodyguard runs to the front of the play area.
            backend.PointerDown(new Vector2(540f, 420f));
            loop.Run(2);
            backend.PointerMove(new Vector2(540f, 500f));
            loop.Run(120);

            var gameBefore = loop.Time.GameTime;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                loop.RunFrame();
            }

            watch.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (Managers.Game.IsEnd)
            {
                throw new InvalidOperationException("The stage ended during the measurement.");
            }

            var simulated = loop.Time.GameTime - gameBefore;
            return (allocated / (double)frames, simulated / watch.Elapsed.TotalSeconds, watch.Elapsed.TotalMicroseconds / frames, title.Elapsed.TotalMicroseconds / frames);
        }
        finally
        {
            loop.Shutdown();
        }
    }
}
