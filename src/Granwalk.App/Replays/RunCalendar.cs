using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.App.Replays;

/// <summary>
/// The run's wall clock: the moment it started plus the real-time seconds its frames have counted, in
/// the time zone it started in. A recorded run and its replay read the same dates from it.
/// </summary>
internal sealed class RunCalendar : TimeProvider
{
    private readonly DateTimeOffset _start;
    private readonly TimeZoneInfo _zone;

    private RunCalendar(DateTimeOffset start, int utcOffsetMinutes)
    {
        _start = start;
        var offset = TimeSpan.FromMinutes(utcOffsetMinutes);
        _zone = TimeZoneInfo.CreateCustomTimeZone("run", offset, "run", "run");
    }

    /// <inheritdoc />
    public override TimeZoneInfo LocalTimeZone => _zone;

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow()
    {
        var seconds = PlayerLoop.HasCurrent ? PlayerLoop.Current.Time.RealtimeSinceStartup : 0;
        return _start.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
    }

    /// <inheritdoc />
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <inheritdoc />
    public override long GetTimestamp() => (GetUtcNow() - _start).Ticks;

    /// <summary>
    /// Every wall-clock read of the game's services goes to a calendar starting at
    /// <paramref name="startUnixMilliseconds"/>, until the returned handle puts the clock back.
    /// </summary>
    public static IDisposable Install(long startUnixMilliseconds, int utcOffsetMinutes)
    {
        var restore = new Restore(WallClock.Provider);
        WallClock.Use(new RunCalendar(DateTimeOffset.FromUnixTimeMilliseconds(startUnixMilliseconds), utcOffsetMinutes));
        return restore;
    }

    private sealed record Restore(TimeProvider Previous) : IDisposable
    {
        public void Dispose() => WallClock.Use(Previous);
    }
}
