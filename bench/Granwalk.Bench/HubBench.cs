/*
 * Counts the managed bytes allocated by a running game scene and by its input poll alone.
 * BareFrameBytes gives the reference from a loop with no scene loaded by the bench, while HubBytes
 * loads the Game scene, holds a touch down and takes both figures from that one loop. Each count
 * is a difference of the current thread's allocation counter after warm-up frames, divided by the
 * number of frames.
 */
using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.Bench;

/// <summary>
/// Steady-state allocations of the service hub: the physics-step pointer poll with a subscriber while
/// a touch is held, and whole game frames with the hub running, against a bare loop's frame.
/// </summary>
public sealed class HubBench : IBench
{
    /// <summary>
    /// Static so that the handler in HubBytes can add to it without capturing anything; the total
    /// is not reported.
    /// </summary>
    private static int s_events;

    /// <inheritdoc />
    public string Name => "hub";

    /// <inheritdoc />
    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var frames = options.Quick ? 300 : 2000;
        var bare = new List<double>();
        var hubFrames = new List<double>();
        var polls = new List<double>();
        var data = Directory.CreateTempSubdirectory("granwalk-bench-").FullName;
        Resources.ContentRoot = LiveStage.ContentFolder();

        for (var r = 0; r < options.Repeats; r++)
        {
            bare.Add(BareFrameBytes(frames));
            var (frameBytes, pollBytes) = HubBytes(frames, data);
            hubFrames.Add(frameBytes);
            polls.Add(pollBytes);
        }

        return
        [
            Stats.Row(Name, "pointer poll, touch held (bytes/step)", polls, "B", "0"),
            Stats.Row(Name, "game frame with the hub, touch held (bytes/frame)", hubFrames, "B", "0", Stats.Median(bare)),
        ];
    }

    private static double BareFrameBytes(int frames)
    {
        var loop = new PlayerLoop(new HeadlessBackend());
        try
        {
            // Start-up allocations fall into these frames, before the counter is first read.
            loop.Run(60);
            var before = GC.GetAllocatedBytesForCurrentThread();
            loop.Run(frames);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        }
        finally
        {
            loop.Shutdown();
        }
    }

    private static (double FrameBytes, double PollBytes) HubBytes(int frames, string data)
    {
        var backend = new HeadlessBackend();
        var loop = new PlayerLoop(backend);
        try
        {
            PlayerPrefs.Open(data);
            loop.LoadFirstScene("Game");
            // The scene gets two frames to start before its popups are closed and the input
            // handler is attached.
            loop.Run(2);
            Managers.UI.CloseAllPopupUI();
            Managers.Input.MouseAction += static e => s_events += (int)e;
            // No release follows, so the pointer stays down through the warm-up and both
            // measurements.
            backend.PointerDown(backend.ScreenSize / 2 + new Vector2(0, 1));
            loop.Run(60);

            var before = GC.GetAllocatedBytesForCurrentThread();
            loop.Run(frames);
            var frameBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

            var input = Managers.Input;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                // Called directly, with no loop frames between, so the second figure holds the
                // poll and its subscriber without the rest of the frame.
                input.OnUpdate();
            }

            var pollBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            return (frameBytes, pollBytes);
        }
        finally
        {
            // Runs after a failure too, so a broken repeat does not leave its loop running.
            loop.Shutdown();
        }
    }
}
