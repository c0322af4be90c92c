namespace Granwalk.Engine.Raylib.Tests;

/// <summary>
/// A fact that needs a real window: it runs when there is a display or <c>xvfb-run</c> is installed,
/// and is reported as skipped, with the reason, otherwise.
/// </summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (WindowedRun.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A theory that needs a real window; skipped with the reason when there is none.</summary>
public sealed class WindowedTheoryAttribute : TheoryAttribute
{
    public WindowedTheoryAttribute()
    {
        if (WindowedRun.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
