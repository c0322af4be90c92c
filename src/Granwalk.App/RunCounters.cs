namespace Granwalk.App;

/// <summary>
/// Named figures a scene of the app publishes for the run report (the demos' contact counts).
/// Main thread only; setting an existing name overwrites it, so per-frame updates allocate nothing.
/// </summary>
internal static class RunCounters
{
    private static readonly SortedDictionary<string, long> s_values = new(StringComparer.Ordinal);

    /// <summary>The figures by name, in name order.</summary>
    public static IReadOnlyDictionary<string, long> Values => s_values;

    /// <summary>Sets a figure.</summary>
    public static void Set(string name, long value) => s_values[name] = value;
}
