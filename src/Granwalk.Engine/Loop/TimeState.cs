namespace Granwalk.Engine.Loop;

/// <summary>The loop's clocks and time settings. Read through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    private float _fixedDeltaTime = 0.02f;
    private float _frameDelta;
    private float _frameUnscaled;

    /// <summary>Game time scale: 1 normal, 0 paused. Scales delta time, timed waits and fixed steps.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one physics step in game seconds; a change applies from the next step.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>The most unscaled time one frame may advance (caps the fixed steps per frame).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the backend aims for; -1 for as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Scaled seconds of this frame, or the step length inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _frameDelta;

    /// <summary>Unscaled seconds of this frame.</summary>
    public float UnscaledDeltaTime => _frameUnscaled;

    /// <summary>Game seconds since start (scaled).</summary>
    public double GameTime { get; private set; }

    /// <summary>Game seconds of physics time simulated so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds of the backend's real-time clock (virtual when headless).</summary>
    public double RealtimeSinceStartup { get; internal set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>Physics steps run in the current frame.</summary>
    public int FixedStepsThisFrame { get; private set; }

    /// <summary>True inside a physics step.</summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaled)
    {
        _frameUnscaled = unscaled;
        _frameDelta = unscaled * TimeScale;
        GameTime += _frameDelta;
        UnscaledTime += unscaled;
        FrameCount++;
        FixedStepsThisFrame = 0;
    }

    internal void BeginFixedStep(float step)
    {
        InFixedStep = true;
        FixedTime += step;
        FixedStepCount++;
        FixedStepsThisFrame++;
    }

    internal void EndFixedSteps() => InFixedStep = false;
}
