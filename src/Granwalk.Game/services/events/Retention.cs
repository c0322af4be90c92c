using System.Globalization;
using Granwalk.Engine.Platform;

namespace Larkmoor;

/// <summary>
/// The install-day stamp and the day number after install. The stamp is written once per
/// installation as the decimal text of the local start-of-day's 64-bit binary date form, and read at
/// every start; the day number is computed once, at construction.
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

    /// <summary>The local clock; tests replace it.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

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
        var now = Clock();
        return now.AddHours((float)(hour - now.Hour)).AddMinutes(-(float)now.Minute);
    }

    private static void StampDayZero()
    {
        if (!PlayerPrefs.HasKey(KEY))
        {
            PlayerPrefs.SetString(KEY, GetToday(0).ToBinary().ToString(CultureInfo.InvariantCulture));
        }
    }

    private void UpdateDay()
    {
        var text = PlayerPrefs.GetString(KEY);
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var binary))
        {
            // A damaged stamp must not stop analytics; it is kept as it is and the run counts as day 0.
            Log.Warning("Unreadable retention stamp: " + text);
            day = 0;
            return;
        }

        var stamp = DateTime.FromBinary(binary).ToLocalTime();
        day = (int)(Clock() - stamp).TotalDays;
    }
}
