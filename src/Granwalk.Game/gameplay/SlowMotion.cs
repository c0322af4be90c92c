using Granwalk.Engine.Loop;

/// <summary>
/// A short slow motion: the time scale drops to a fifth with the physics step shortened alike, so
/// physics keeps its real-time rate; after 30 ms of game time the values it found come back.
/// Overlapping calls share one slow motion, and the first to end ends it. Main thread only.
/// </summary>
public sealed class SlowMotion
{
    /// <summary>The time scale while slowed; the physics step shrinks by the same factor.</summary>
    public const float Scale = 0.2f;

    /// <summary>How long it lasts, in milliseconds of scaled game time polled once per frame.</summary>
    public const int DurationMs = 30;

    private bool _active;
    private float _foundScale;
    private float _foundStep;

    /// <summary>Starts the slow motion and returns at once.</summary>
    public void Start() => Run().Forget();

    private async Task Run()
    {
        if (!_active)
        {
            _active = true;
            _foundScale = Time.TimeScale;
            _foundStep = Time.FixedDeltaTime;
            Time.TimeScale = Scale;
            Time.FixedDeltaTime = _foundStep * Scale;
        }

        await EngineTask.Delay(DurationMs);
        if (_active)
        {
            _active = false;
            Time.TimeScale = _foundScale;
            Time.FixedDeltaTime = _foundStep;
        }
    }
}
