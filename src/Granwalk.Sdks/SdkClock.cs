using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.Sdks;

/// <summary>
/// Real-time timers and per-frame tickers for the stand-ins, run on the main thread. It pumps itself
/// through main-thread posts, which the loop runs even while an overlay holds game time, and only
/// while it has work, so an idle stand-in costs nothing per frame.
/// </summary>
internal static class SdkClock
{
    private static readonly List<Timer> s_timers = [];
    private static readonly List<Timer> s_due = [];
    private static readonly List<Func<bool>> s_tickers = [];
    private static readonly List<Func<bool>> s_tickBatch = [];
    private static readonly Action s_pump = Pump;
    private static PlayerLoop? s_loop;
    private static bool s_posted;

    /// <summary>Seconds of the loop's real-time clock (the virtual clock when headless).</summary>
    public static double Now => PlayerLoop.HasCurrent ? PlayerLoop.Current.Time.RealtimeSinceStartup : 0;

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="seconds"/> of real time have passed.</summary>
    public static void After(double seconds, Action action)
    {
        Attach();
        s_timers.Add(new Timer(Now + Math.Max(0, seconds), action));
        Schedule();
    }

    /// <summary>Runs <paramref name="tick"/> once per frame on the main thread until it returns false.</summary>
    public static void EveryFrame(Func<bool> tick)
    {
        Attach();
        s_tickers.Add(tick);
        Schedule();
    }

    /// <summary>Drops every pending timer and ticker.</summary>
    public static void Reset()
    {
        s_timers.Clear();
        s_tickers.Clear();
        s_loop = null;
        s_posted = false;
    }

    private static void Attach()
    {
        // A new loop (a new run or test) has its own post queue: work of the old one is gone with it.
        if (!ReferenceEquals(s_loop, PlayerLoop.Current))
        {
            Reset();
            s_loop = PlayerLoop.Current;
        }
    }

    private static void Schedule()
    {
        if (!s_posted)
        {
            s_posted = true;
            MainThread.Post(s_pump);
        }
    }

    private static void Pump()
    {
        s_posted = false;
        if (!PlayerLoop.HasCurrent || !ReferenceEquals(s_loop, PlayerLoop.Current))
        {
            return;
        }

        var now = Now + 1e-6;
        for (var i = 0; i < s_timers.Count; i++)
        {
            if (s_timers[i].Due <= now)
            {
                s_due.Add(s_timers[i]);
                s_timers.RemoveAt(i--);
            }
        }

        foreach (var timer in s_due)
        {
            try
            {
                timer.Action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        s_due.Clear();
        s_tickBatch.AddRange(s_tickers);
        foreach (var tick in s_tickBatch)
        {
            if (!SafeTick(tick))
            {
                s_tickers.Remove(tick);
            }
        }

        s_tickBatch.Clear();
        if (s_timers.Count > 0 || s_tickers.Count > 0)
        {
            Schedule();
        }
    }

    private static bool SafeTick(Func<bool> tick)
    {
        try
        {
            return tick();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    private readonly record struct Timer(double Due, Action Action);
}
