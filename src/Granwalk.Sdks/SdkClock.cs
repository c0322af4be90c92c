using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;

namespace Granwalk.Sdks;

/// <summary>
/// Real-time timers and per-frame tickers for the stand-ins, run on the main thread. It pumps itself
/// through main-thread posts, which the loop runs even while an overlay holds game time, and only
/// while it has work, so an idle stand-in costs nothing per frame.
/// </summary>
internal static class SdkClock
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    private static readonly Action s_pump = Pump;

    /// <summary>Seconds of the loop's real-time clock (the virtual clock when headless).</summary>
    public static double Now => PlayerLoop.HasCurrent ? PlayerLoop.Current.Time.RealtimeSinceStartup : 0;

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="seconds"/> of real time have passed.</summary>
    public static void After(double seconds, Action action)
    {
        Attach();
        S.Timers.Add(new Timer(Now + Math.Max(0, seconds), action));
        Schedule();
    }

    /// <summary>Runs <paramref name="tick"/> once per frame on the main thread until it returns false.</summary>
    public static void EveryFrame(Func<bool> tick)
    {
        Attach();
        S.Tickers.Add(tick);
        Schedule();
    }

    /// <summary>Drops every pending timer and ticker.</summary>
    private static void Reset()
    {
        S.Timers.Clear();
        S.Tickers.Clear();
        S.Loop = null;
        S.Posted = false;
    }

    private static void Attach()
    {
        // A new loop (a new run or test) has its own post queue: work of the old one is gone with it.
        if (!ReferenceEquals(S.Loop, PlayerLoop.Current))
        {
            Reset();
            S.Loop = PlayerLoop.Current;
        }
    }

    private static void Schedule()
    {
        if (!S.Posted)
        {
            S.Posted = true;
            MainThread.Post(s_pump);
        }
    }

    private static void Pump()
    {
        S.Posted = false;
        if (!PlayerLoop.HasCurrent || !ReferenceEquals(S.Loop, PlayerLoop.Current))
        {
            return;
        }

        var now = Now + 1e-6;
        for (var i = 0; i < S.Timers.Count; i++)
        {
            if (S.Timers[i].Due <= now)
            {
                S.Due.Add(S.Timers[i]);
                S.Timers.RemoveAt(i--);
            }
        }

        foreach (var timer in S.Due)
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

        S.Due.Clear();
        S.TickBatch.AddRange(S.Tickers);
        foreach (var tick in S.TickBatch)
        {
            if (!SafeTick(tick))
            {
                S.Tickers.Remove(tick);
            }
        }

        S.TickBatch.Clear();
        if (S.Timers.Count > 0 || S.Tickers.Count > 0)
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

    private sealed class State
    {
        public readonly List<Timer> Timers = [];
        public readonly List<Timer> Due = [];
        public readonly List<Func<bool>> Tickers = [];
        public readonly List<Func<bool>> TickBatch = [];
        public PlayerLoop? Loop;
        public bool Posted;
    }
}
