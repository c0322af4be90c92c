using Granwalk.Engine.Loop;
using Granwalk.Sdks;
using Larkmoor;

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

    /// <summary>
    /// Every wall-clock read of the game's services goes to a calendar starting at
    /// <paramref name="startUnixMilliseconds"/>, until the returned handle puts the clocks back.
    /// </summary>
    public static IDisposable Install(long startUnixMilliseconds, int utcOffsetMinutes)
    {
        var restore = new Restore(EveryDay.Clock, Retention.Clock, ReviewSettings.Now);
        var calendar = new RunCalendar(DateTimeOffset.FromUnixTimeMilliseconds(startUnixMilliseconds), utcOffsetMinutes);
        EveryDay.Clock = calendar;
        Retention.Clock = () => calendar.GetLocalNow().DateTime;
        ReviewSettings.Now = calendar.GetUtcNow;
        return restore;
    }

    private sealed record Restore(TimeProvider EveryDay, Func<DateTime> Retention, Func<DateTimeOffset> Review) : IDisposable
    {
        public void Dispose()
        {
            Larkmoor.EveryDay.Clock = EveryDay;
            Larkmoor.Retention.Clock = Retention;
            ReviewSettings.Now = Review;
        }
    }
}
