using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.App.Demo;

/// <summary>
/// Shows the two other ways of waiting: a one-shot delayed call, and an engine-loop task that logs
/// once per second of game time how far the turner has turned.
/// </summary>
internal sealed class DemoClock : Behaviour
{
    public DemoTurner? Turner;
    public float GreetingDelay = 0.5f;

    protected override void Start()
    {
        Invoke(() => Log.Info($"Demo: delayed call after {GreetingDelay:0.0} s"), GreetingDelay);
        Tick().Forget();
    }

    private async Task Tick()
    {
        var seconds = 0;
        while (IsAlive)
        {
            await EngineTask.Delay(1000);
            if (!IsAlive)
            {
                return;
            }

            seconds++;
            Log.Info($"Demo: {seconds} s of game time, turned {Turner?.Turned ?? 0f:0} degrees");
        }
    }
}
