using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Granwalk.Engine.Platform;

/// <summary>
/// Real elapsed time for what a run costs (the report's frame times, the overlay, a host's wait cap)
/// and for watching the machine itself (whether the sound device still mixes). Nothing the game decides
/// may read it: game decisions take the loop's time or <see cref="WallClock"/>.
/// Any thread; allocates nothing.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Measuring cost is the one use of the raw counter.")]
public static class CostClock
{
    /// <summary>A reading of the machine's high-resolution counter.</summary>
    public static long Timestamp => Stopwatch.GetTimestamp();

    /// <summary>Ticks of the counter per second.</summary>
    public static long Frequency => Stopwatch.Frequency;

    /// <summary>Real time since <paramref name="timestamp"/>.</summary>
    public static TimeSpan Elapsed(long timestamp) => Stopwatch.GetElapsedTime(timestamp);

    /// <summary>Real milliseconds since <paramref name="timestamp"/>.</summary>
    public static double MillisecondsSince(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalMilliseconds;
}
