using System.Collections;
using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

namespace Granwalk.App.Demo;

/// <summary>Turns its object about the world's up axis from a frame routine.</summary>
internal sealed class DemoTurner : Behaviour
{
    public float DegreesPerSecond = 90f;

    /// <summary>Degrees turned so far (unwrapped), for the demo clock's report.</summary>
    public float Turned { get; private set; }

    protected override void Start() => StartRoutine(Turn());

    private IEnumerator Turn()
    {
        while (true)
        {
            var step = DegreesPerSecond * Time.DeltaTime;
            Turned += step;
            Transform.Rotate(new Vector3(0f, step, 0f));
            yield return null;
        }
    }
}
