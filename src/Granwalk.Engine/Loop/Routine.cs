using System.Collections;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Loop;

/// <summary>The handle of a running frame routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>The behaviour that owns the routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine has ended or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; }

    internal RoutineWait Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal object? WaitTarget { get; set; }

    internal Routine? Parent { get; set; }
}

internal enum RoutineWait
{
    Frame,
    Fixed,
    GameTime,
    RealTime,
    Condition,
    Child,
}
