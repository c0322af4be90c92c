using System.Globalization;
using Granwalk.Engine.Platform;

namespace Larkmoor;

/// <summary>
/// The install-day stamp and the day number after install. The stamp is written once per
/// installation as the decimal text of the local start-of-day's 64-bit binary date form, and read at
/// every start; the day number is computed once, at construction. A stamp that does not parse or
/// lies outside <see cref="StoredDates"/>' span is set aside (one warning) and today stamped in its
/// place; a clock set back before the stamp counts as the install day, never a negative one.
/// </summary>
public sealed class Retention
{
    public const string KEY = "retentionStamp";

    public int day = -1;

    /// <summary>Stamps the install day on the first start and computes the day number.</summary>
    public Retention()
    {
        StampDayZero();
        UpdateDay();
    }

    /// <summary>Whole days from the install day's start to when this run started (0 on the install day).</summary>
    public int Day
    {
        get
        {
            if (day < 0)
            {
                UpdateDay();
            }

            return day;
        }
    }

    /// <summary>Today at the given hour, local time; seconds and fractions of now are kept.</summary>
    public static DateTime GetToday(int hour)
    {
        var now = WallClock.LocalNow;
        return now.AddHours((float)(hour - now.Hour)).AddMinutes(-(float)now.Minute);
    }

    private static void StampDayZero()
    {
        if (PlayerPrefs.HasKey(KEY) && !TryReadStamp(out _))
        {
            Log.Warning($"Damaged retention stamp \"{PlayerPrefs.GetString(KEY)}\" set aside: today counts as the install day");
            PlayerPrefs.DeleteKey(KEY);
        }

        // A clock outside the span would write a stamp the next start sets aside; this run waits for a sound one.
        if (!PlayerPrefs.HasKey(KEY) && StoredDates.InSpan(WallClock.LocalNow))
        {
            PlayerPrefs.SetString(KEY, GetToday(0).ToBinary().ToString(CultureInfo.InvariantCulture));
        }
    }

    private static bool TryReadStamp(out DateTime stamp)
    {
        stamp = default;
        return long.TryParse(PlayerPrefs.GetString(KEY), NumberStyles.Integer, CultureInfo.InvariantCulture, out var binary)
            && StoredDates.TryFromBinary(binary, out stamp);
    }

    private void UpdateDay()
    {
        var now = WallClock.LocalNow;
        if (!TryReadStamp(out var stamp) || !StoredDates.InSpan(now))
        {
            day = 0;
            return;
        }

        // A clock set back before the install day still runs on the install day.
        day = Math.Max(0, (int)(now - stamp).TotalDays);
    }
}
