namespace Granwalk.Engine.Raylib.Tests;

/// <summary>
/// A fact that needs a real window: it runs when there is a display or <c>xvfb-run</c> is installed,
/// and is skipped (or failed, where required) with the reason otherwise.
/// </summary>
public sealed class WindowedFactAttribute() : NeedingFactAttribute(WindowedRun.Unavailable);

/// <summary>A theory that needs a real window; skipped or failed with the reason when there is none.</summary>
public sealed class WindowedTheoryAttribute() : NeedingTheoryAttribute(WindowedRun.Unavailable);
