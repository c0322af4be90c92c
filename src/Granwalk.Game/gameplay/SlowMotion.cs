using Granwalk.Engine.Loop;

/// <summary>
/// A short slow motion: the time scale drops to a fifth with the physics step shortened alike, so
/// physics keeps its real-time rate; after 30 ms of game time scale 1 and the 0.02 s step come back,
/// whatever they were before. Overlapping calls each restore those when they end, so the first to end
/// ends the slow motion for all. Main thread only.
/// </summary>
public sealed class SlowMotion
{
    /// <summary>The time scale while slowed; the physics step shrinks by the same factor.</summary>
    public const float Scale = 0.2f;

    /// <summary>The physics step and time scale the game runs at outside the slow motion.</summary>
    public const float NormalStep = 0.02f;

    /// <summary>How long it lasts, in milliseconds of scaled game time polled once per frame.</summary>
    public const int DurationMs = 30;

    /// <summary>Starts the slow motion and returns at once.</summary>
    public void Start() => Run().Forget();

    private static async Task Run()
    {
        Time.TimeScale = Scale;
        Time.FixedDeltaTime = NormalStep * Scale;
        await EngineTask.Delay(DurationMs);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = NormalStep;
    }
}
