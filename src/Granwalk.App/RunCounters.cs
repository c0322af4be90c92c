using Granwalk.Engine.Runs;

namespace Granwalk.App;

/// <summary>
/// Named figures a scene of the app publishes for the run report (the demos' contact counts).
/// Main thread only; setting an existing name overwrites it, so per-frame updates allocate nothing.
/// </summary>
internal static class RunCounters
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>The figures by name, in name order.</summary>
    public static IReadOnlyDictionary<string, long> Values => S.Values;

    /// <summary>Sets a figure.</summary>
    public static void Set(string name, long value) => S.Values[name] = value;

    private sealed class State
    {
        public readonly SortedDictionary<string, long> Values = new(StringComparer.Ordinal);
    }
}
