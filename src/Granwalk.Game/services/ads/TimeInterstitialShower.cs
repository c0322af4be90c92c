using System.Globalization;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;
using Granwalk.Sdks;
using Larkmoor;

/// <summary>
/// The interstitial pacer, the only way gameplay asks for an interstitial: shows one only when more
/// than <see cref="interval"/> seconds of real time have passed since the last interstitial closed or
/// the last rewarded video paid, and never with the ad-free flag set. Main thread.
/// </summary>
public sealed class TimeInterstitialShower : Behaviour
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>
    /// The one live TimeInterstitialShower, the way every caller reaches it: the first one created; a later one removes itself. A public static field
    /// by the publisher services' fixed convention; new code takes the service it needs when it is made.
    /// </summary>
    public static TimeInterstitialShower? instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    public float interval = 30f;

    public float lastShown;

    /// <summary>Shows an interstitial through <see cref="AdsManager"/> when the interval has passed.</summary>
    public void CheckTimeAndShowInterstitial(string placement = "IS")
    {
        var ads = AdsManager.instance;
        if (ads is null || ads.isNoAds)
        {
            return;
        }

        var elapsed = Time.RealtimeSinceStartup - lastShown;
        if (interval < elapsed)
        {
            ads.ShowInterstitial(placement);
            Log.Info("====Interval  " + (Time.RealtimeSinceStartup - lastShown).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Sets the minimum interval in seconds.</summary>
    public void SetInterval(float newInterval) => interval = newInterval;

    /// <summary>Restarts the interval now.</summary>
    public void ResetTime() => lastShown = Time.RealtimeSinceStartup;

    /// <summary>Restarts the interval when an interstitial closes.</summary>
    public void ResetTime(string adUnitId, AdInfo adInfo) => ResetTime();

    /// <summary>Restarts the interval when a rewarded video pays its reward.</summary>
    public void ResetTime(string adUnitId, Reward reward, AdInfo adInfo) => ResetTime();

    protected override void Awake()
    {
        if (instance is not null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            Destroy(this);
            return;
        }

        instance = this;
        if (PublisherSettings.InterstitialInterval is { } configured)
        {
            interval = configured;
        }
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        lastShown = Time.RealtimeSinceStartup;
        AdMediation.Interstitial.OnAdHiddenEvent += ResetTime;
        AdMediation.Rewarded.OnAdReceivedRewardEvent += ResetTime;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        AdMediation.Interstitial.OnAdHiddenEvent -= ResetTime;
        AdMediation.Rewarded.OnAdReceivedRewardEvent -= ResetTime;
        instance = null;
    }

    private sealed class State
    {
        public TimeInterstitialShower? Instance;
    }
}
