namespace Granwalk.Sdks;

/// <summary>Resets every stand-in at once (tests and a fresh run).</summary>
public static class SdkStandIns
{
    /// <summary>Forgets all stand-in state, handlers, settings and pending timers, and detaches the recorder.</summary>
    public static void ResetAll()
    {
        AdMediation.Reset();
        Attribution.Reset();
        Analytics.Reset();
        Social.Reset();
        GameAnalytics.Reset();
        Haptics.Reset();
        ReviewSettings.Reset();
        SdkClock.Reset();
        SdkRecorder.Reset();
    }
}
