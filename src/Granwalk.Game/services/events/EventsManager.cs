using System.Globalization;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Replay;
using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;
using Granwalk.Sdks;
using Larkmoor;

/// <summary>
/// The analytics component: starts the analytics, social and game-analytics SDKs and the install-day
/// tracker, and reports stage tries and clears, ad impressions and custom events. Reports made before
/// the analytics SDK's dependency check has succeeded are dropped. Main thread; the check completes on
/// a worker and its continuation is posted to the main thread, in order with the reports.
/// </summary>
public sealed class EventsManager : Behaviour
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>
    /// The one live EventsManager, the way every caller reaches it: the first one created; a later one removes itself. A public static field
    /// by the publisher services' fixed convention; new code takes the service it needs when it is made.
    /// </summary>
    public static EventsManager? instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    /// <summary>The outside answer the analytics start waits for: the dependency check's status.</summary>
    internal const string DependencyChannel = "analytics.dependencies";

    [NonSerializedField]
    public Retention? retentionTracker;

    public bool isAnalyticsReady = true;

    private StageParameters? _stageParameters;

    [NonSerializedField]
    public AnalyticsApp? _app;

    /// <summary>The install-day number of this run.</summary>
    public int retention => retentionTracker?.Day ?? 0;

    /// <summary>Reports a try of the stage: "Try" with its stage and day, then the level-start event.</summary>
    public void TryStage(int stageNum)
    {
        if (!isAnalyticsReady)
        {
            return;
        }

        var parameters = ParametersOf(stageNum);
        Analytics.LogEvent("Try", parameters.Named);
        Analytics.LogEvent(Analytics.EventLevelStart, parameters.Level);
    }

    /// <summary>Reports a clear of the stage: "Clear" with its stage and day, then the level-end event.</summary>
    public void ClearStage(int stageNum)
    {
        if (!isAnalyticsReady)
        {
            return;
        }

        var parameters = ParametersOf(stageNum);
        Analytics.LogEvent("Clear", parameters.Named);
        Analytics.LogEvent(Analytics.EventLevelEnd, parameters.Level);
    }

    /// <summary>Makes the stage's report parameters while the stage loads, so its try and clear allocate nothing in play.</summary>
    public void PrepareStage(int stageNum) => ParametersOf(stageNum);

    /// <summary>Reports an event with text parameters in the map's order.</summary>
    public void LogCustomEvent(string eventName, Dictionary<string, string> parameters)
    {
        if (!isAnalyticsReady)
        {
            return;
        }

        var list = new Parameter[parameters.Count];
        var i = 0;
        foreach (var (key, value) in parameters)
        {
            list[i++] = new Parameter(key, value);
        }

        Analytics.LogEvent(eventName, list);
    }

    protected override void Awake()
    {
        if (instance is null || !instance.IsAlive)
        {
            instance = this;
            Initialize();
            return;
        }

        if (!ReferenceEquals(instance, this))
        {
            Log.Warning("Duplicate EventsManager! Please make sure to keep only one object in the game");
            Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        AdMediation.Interstitial.OnAdRevenuePaidEvent -= TrackInterstitialAdRevenue;
        AdMediation.Rewarded.OnAdRevenuePaidEvent -= TrackRewardedAdRevenue;
        AdMediation.Banner.OnAdRevenuePaidEvent -= TrackBannerAdRevenue;
        instance = null;
    }

    private StageParameters ParametersOf(int stageNum)
    {
        if (_stageParameters is not { } parameters || parameters.Stage != stageNum || parameters.Day != retention)
        {
            var stage = StageName(stageNum);
            parameters = new StageParameters(stageNum, retention, [new Parameter("Stage", stage), new Parameter("Retention", DayName())], [new Parameter(Analytics.ParameterLevelName, stage)]);
            _stageParameters = parameters;
        }

        return parameters;
    }

    private static string StageName(int stageNum) => string.Format(CultureInfo.InvariantCulture, "Stage {0:000}", stageNum);

    private string DayName() => string.Format(CultureInfo.InvariantCulture, "Day {0}", retention);

    private void Initialize()
    {
        retentionTracker = new Retention();
        isAnalyticsReady = false;
        CheckDependencies();
        if (Social.IsInitialized)
        {
            Social.ActivateApp();
        }
        else
        {
            Social.Init(InitCallback);
        }

        GameAnalytics.Initialize();
    }

    private void CheckDependencies()
    {
        // The check finishes on a worker; its answer joins the main thread's queue, so it takes effect
        // in order with the reports made there, and reports before it are dropped.
        OutsideReplies.Request(
            DependencyChannel,
            async () => (await Analytics.CheckAndFixDependenciesAsync().ConfigureAwait(false)).ToString(),
            answer => OnDependencyCheck(Enum.TryParse<DependencyStatus>(answer, out var status) ? status : DependencyStatus.UnavailableOther));
    }

    private void OnDependencyCheck(DependencyStatus status)
    {
        if (!IsAlive)
        {
            return;
        }

        if (status == DependencyStatus.Available)
        {
            _app = Analytics.DefaultInstance;
            OnInitialized();
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        }
    }

    private void OnInitialized()
    {
        isAnalyticsReady = true;
        Analytics.SetUserId(EveryDay.CustomUserID);
        Analytics.LogEvent(Analytics.EventAppOpen);
        AdMediation.Interstitial.OnAdRevenuePaidEvent += TrackInterstitialAdRevenue;
        AdMediation.Rewarded.OnAdRevenuePaidEvent += TrackRewardedAdRevenue;
        AdMediation.Banner.OnAdRevenuePaidEvent += TrackBannerAdRevenue;
    }

    private void InitCallback()
    {
        if (Social.IsInitialized)
        {
            Social.ActivateApp();
        }
        else
        {
            Log.Info("Failed to Initialize the Facebook SDK");
        }
    }

    private void TrackInterstitialAdRevenue(string adUnitId, AdInfo impression)
        => LogImpression(impression, "Interstitial", Placement(AdsManager.instance?.interstitialPlacement, "IS"));

    private void TrackRewardedAdRevenue(string adUnitId, AdInfo impression)
        => LogImpression(impression, "Rewarded Video", Placement(AdsManager.instance?.rewardedPlacement, "RV"));

    private void TrackBannerAdRevenue(string adUnitId, AdInfo impression) => LogImpression(impression, "Banner", null);

    private static string Placement(string? stored, string fallback) => string.IsNullOrEmpty(stored) ? fallback : stored;

    /// <summary>One "ad_impression"; a banner carries no placement.</summary>
    private void LogImpression(AdInfo impression, string format, string? placement)
    {
        if (!isAnalyticsReady)
        {
            return;
        }

        var platform = new Parameter("ad_platform", "MAX");
        var source = new Parameter("ad_source", impression.NetworkName);
        var kind = new Parameter("ad_format", format);
        var currency = new Parameter("currency", "USD");
        var value = new Parameter("value", impression.Revenue);
        if (placement is null)
        {
            Analytics.LogEvent("ad_impression", platform, source, kind, currency, value);
        }
        else
        {
            Analytics.LogEvent("ad_impression", platform, source, kind, new Parameter("ad_placement", placement), currency, value);
        }
    }

    private sealed class State
    {
        public EventsManager? Instance;
    }

    /// <summary>A stage's parameters for its reports (the try and clear events, then the level events), kept for the day they were made on.</summary>
    private sealed record StageParameters(int Stage, int Day, Parameter[] Named, Parameter[] Level);
}
