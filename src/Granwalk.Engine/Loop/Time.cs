namespace Granwalk.Engine.Loop;

/// <summary>Static access to the current loop's clocks. Main thread only.</summary>
public static class Time
{
    private static TimeState State => PlayerLoop.Current.Time;

    /// <summary>Scaled seconds of this frame; inside a physics step, the step length.</summary>
    public static float DeltaTime => State.DeltaTime;

    /// <summary>Unscaled seconds of this frame.</summary>
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>The physics step length in seconds (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    /// <summary>The global time scale (1 normal, 0 paused).</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = Math.Max(0f, value);
    }

    /// <summary>Game seconds since start.</summary>
    public static float GameTime => (float)State.GameTime;

    /// <summary>Unscaled seconds since start.</summary>
    public static float UnscaledTime => (float)State.UnscaledTime;

    /// <summary>Seconds of the real-time clock since start (virtual when headless).</summary>
    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;

    /// <summary>Frames run so far.</summary>
    public static int FrameCount => State.FrameCount;

    /// <summary>True inside a physics step.</summary>
    public static bool InFixedStep => State.InFixedStep;
}
