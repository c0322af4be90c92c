namespace Granwalk.Engine.Platform;

/// <summary>
/// The dates the game keeps in its store and reads from the system clock are checked against the
/// span it can have written them in (2000 to 2200): a stamp edited or damaged into a number that parses
/// but lies outside it (past what a date can hold, or years away) is damaged, and a clock outside it
/// is wrong, so neither is used to count days.
/// </summary>
public static class StoredDates
{
    /// <summary>The earliest date a stamp or the clock may show.</summary>
    public static readonly DateTimeOffset Earliest = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The latest date a stamp or the clock may show.</summary>
    public static readonly DateTimeOffset Latest = new(2200, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>True when <paramref name="date"/> lies in the span.</summary>
    public static bool InSpan(DateTimeOffset date) => date >= Earliest && date <= Latest;

    /// <summary>The local date of a 64-bit binary date form, when it is one inside the span.</summary>
    public static bool TryFromBinary(long binary, out DateTime local)
    {
        local = default;
        try
        {
            var date = DateTime.FromBinary(binary);
            if (date.Ticks < Earliest.UtcTicks - TimeSpan.TicksPerDay || date.Ticks > Latest.UtcTicks + TimeSpan.TicksPerDay)
            {
                return false;
            }

            local = date.ToLocalTime();
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The instant of a count of Unix seconds, when it is one inside the span.</summary>
    public static bool TryFromUnixSeconds(long seconds, out DateTimeOffset instant)
    {
        instant = default;
        if (seconds < Earliest.ToUnixTimeSeconds() || seconds > Latest.ToUnixTimeSeconds())
        {
            return false;
        }

        instant = DateTimeOffset.FromUnixTimeSeconds(seconds);
        return true;
    }
}
