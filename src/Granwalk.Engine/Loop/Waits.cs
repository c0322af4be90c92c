namespace Granwalk.Engine.Loop;

/// <summary>
/// Yielded by a frame routine to resume after this many seconds of game time (scaled). Holds no
/// per-routine state, so one instance can be shared by any number of routines.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in game seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded to resume after this many seconds of the real-time clock.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The wait in real seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded to resume at the end of the next physics step. One shared instance is enough.</summary>
public sealed class WaitForFixedUpdate
{
    /// <summary>A shared instance.</summary>
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yielded to resume on the first frame the condition holds (checked after Update).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition.</summary>
    public Func<bool> Condition { get; } = condition;
}
