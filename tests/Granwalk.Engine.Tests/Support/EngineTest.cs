using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Granwalk.Engine.Tests.Support;

/// <summary>
/// Base for tests that drive a real player loop headless: a fresh loop per test on a virtual clock
/// (1/60 s per frame), with the log captured. <see cref="Tick"/> runs whole frames in the real order.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Log.Reset();
        Log.AddSink(LogLines);
        Resources.ContentRoot = RepoContent.Root;
        Resources.ClearCache();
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

    public void Dispose()
    {
        Loop.Shutdown();
        Log.Reset();
        GC.SuppressFinalize(this);
    }
}
