using System.Diagnostics;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Raylib;
using Granwalk.Engine.Rendering;

namespace Granwalk.Bench;

/// <summary>
/// What the characters' outline costs in the real game window: the live stage drawn at 540x960 with
/// frames timed in alternating blocks, outline on and outline off, so the machine's noise falls on
/// both alike. Reports median wall milliseconds per frame of each. Needs a display; without one it
/// reruns itself under xvfb-run.
/// </summary>
public sealed class LookBench : IBench
{
    private const int FramesPerBlock = 20;

    /// <inheritdoc />
    public string Name => "look";

    /// <inheritdoc />
    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        if (!DisplayRun.HasDisplay)
        {
            return DisplayRun.UnderXvfb(Name, options);
        }

        var blocks = options.Quick ? 8 : 24;
        var data = Directory.CreateTempSubdirectory("granwalk-bench-look-").FullName;
        Resources.ContentRoot = LiveStage.ContentFolder();
        using var backend = new RaylibBackend(new RaylibBackendOptions { VSync = false, Audio = false, Title = "look bench" });
        var loop = new PlayerLoop(backend);
        try
        {
            LiveStage.Boot(loop, data);
            LiveStage.Walk(loop);
            Application.TargetFrameRate = 0;
            var width = RenderSettings.OutlineWidth;
            var outlined = new List<double>();
            var plain = new List<double>();
            var watch = new Stopwatch();
            for (var block = 0; block < blocks * 2; block++)
            {
                var on = block % 2 == 0;
                RenderSettings.OutlineWidth = on ? width : 0f;
                loop.RunFrame();
                for (var i = 0; i < FramesPerBlock; i++)
                {
                    watch.Restart();
                    loop.RunFrame();
                    (on ? outlined : plain).Add(watch.Elapsed.TotalMilliseconds);
                }
            }

            if (Managers.Game.IsEnd)
            {
                throw new InvalidOperationException("The stage ended during the measurement.");
            }

            return
            [
                Stats.Row(Name, "live stage frame, characters outlined (reference: no outline)", outlined, "ms/frame", "", Stats.Median(plain)),
                Stats.Row(Name, "live stage frame without the outline", plain, "ms/frame"),
            ];
        }
        finally
        {
            loop.Shutdown();
            Directory.Delete(data, recursive: true);
        }
    }
}
