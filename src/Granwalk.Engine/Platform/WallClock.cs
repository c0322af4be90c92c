using System.Diagnostics.CodeAnalysis;
using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Platform;

/// <summary>
/// The run's one source of wall-clock time. Everything the game decides by the calendar or by real
/// seconds reads it: the daily record's date and retry delay, the install-day number, the review
/// quota, the store's retry timer, the time stamps in the log and the SDK records. The app installs
/// the system's clock; a test installs a manual one, and a recorder can wrap it to keep what the run
/// read. Game time is the loop's own and never comes from here. Any thread.
/// </summary>
public static class WallClock
{
    private static readonly RunSlot<State> s_state = new();

    /// <summary>The clock in use.</summary>
    public static TimeProvider Provider => s_state.Value.Provider;

    /// <summary>Now, in UTC.</summary>
    public static DateTimeOffset UtcNow => s_state.Value.Provider.GetUtcNow();

    /// <summary>Now, as local time in the clock's time zone (kind <see cref="DateTimeKind.Local"/>).</summary>
    public static DateTime LocalNow => DateTime.SpecifyKind(s_state.Value.Provider.GetLocalNow().DateTime, DateTimeKind.Local);

    /// <summary>A reading of the clock's high-resolution counter; see <see cref="Elapsed"/>.</summary>
    public static long Timestamp => s_state.Value.Provider.GetTimestamp();

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one place the system clock enters the run.")]
    private static TimeProvider SystemClock => TimeProvider.System;

    /// <summary>Time passed on the clock since <paramref name="timestamp"/> (a <see cref="Timestamp"/> reading).</summary>
    public static TimeSpan Elapsed(long timestamp) => s_state.Value.Provider.GetElapsedTime(timestamp);

    /// <summary>Makes <paramref name="provider"/> the run's clock (at start-up, or in a test).</summary>
    public static void Use(TimeProvider provider) => s_state.Value.Provider = provider;

    /// <summary>Puts the system's clock back.</summary>
    public static void Reset() => s_state.Value.Provider = SystemClock;

    private sealed class State
    {
        public volatile TimeProvider Provider = SystemClock;
    }
}
