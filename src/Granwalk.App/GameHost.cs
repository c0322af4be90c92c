using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.App;

/// <summary>Wires a backend, the content and the game, and runs the loop.</summary>
internal static class GameHost
{
    public static int Run(string[] args)
    {
        _ = args;
        Log.AddSink(new ConsoleLogSink());
        var loop = new PlayerLoop(new HeadlessBackend());
        loop.Run(1);
        loop.Shutdown();
        return 0;
    }
}
