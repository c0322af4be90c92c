using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.App.Tests;

/// <summary>Runs one of the app's demo scenes headless for a number of frames and hands over its log.</summary>
internal static class DemoScene
{
    /// <summary>Loads <paramref name="scene"/>, runs <paramref name="frames"/> frames, then checks with the scene still up.</summary>
    public static void Run(string scene, int frames, Action<MemoryLogSink> check)
    {
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var loop = new PlayerLoop(new HeadlessBackend());
        try
        {
            Assert.True(SceneManager.LoadScene(scene));
            loop.Run(frames);
            check(lines);
        }
        finally
        {
            loop.Shutdown();
        }
    }
}
