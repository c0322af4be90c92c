using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Tests.Support;

/// <summary>
/// Base for tests that drive a real player loop headless: a fresh game run per test, entered on the
/// test's thread (its own log, store, caches and stand-ins, so tests run side by side), and in it a
/// loop on a virtual clock (1/60 s per frame), with the log captured. <see cref="Tick"/> runs whole
/// frames in the real order.
/// </summary>
public abstract class EngineTest : RunTest
{
    protected EngineTest()
    {
        Log.AddSink(LogLines);
        Resources.ContentRoot = RepoContent.Root;
        Backend = new HeadlessBackend();
        Loop = new PlayerLoop(Backend);
    }

    protected HeadlessBackend Backend { get; }

    protected PlayerLoop Loop { get; }

    protected MemoryLogSink LogLines { get; } = new();

    /// <summary>Runs <paramref name="frames"/> whole frames.</summary>
    protected void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    protected void TickSeconds(double seconds) => Tick((int)Math.Round(seconds / Backend.FrameSeconds));

    protected override void Dispose(bool disposing)
    {
        Loop.Shutdown();
        Log.Reset();
        base.Dispose(disposing);
    }
}
