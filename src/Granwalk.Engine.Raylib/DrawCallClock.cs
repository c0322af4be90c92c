using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Time spent inside the GL submissions of a frame: the mesh draws and the flushes of raylib's vertex
/// batch. A software renderer shades vertices on the calling thread inside these calls, so this is the
/// driver's share of the frame before the buffer swap; what is left beside it and the swap is our own
/// work (update, physics, draw lists, uniforms), the figure a real GPU would leave. Main thread; no allocation.
/// </summary>
internal static class DrawCallClock
{
    // Process-wide on purpose: the draw calls of the process's one window.
    private static long s_ticks;

    public static long Start() => CostClock.Timestamp;

    public static void Stop(long start) => s_ticks += CostClock.Timestamp - start;

    /// <summary>A flush of raylib's batch, timed.</summary>
    public static void Flush()
    {
        var start = CostClock.Timestamp;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        s_ticks += CostClock.Timestamp - start;
    }

    /// <summary>The milliseconds gathered since the last call; starts the next count.</summary>
    public static double Take()
    {
        var ms = s_ticks * 1000.0 / CostClock.Frequency;
        s_ticks = 0;
        return ms;
    }
}
