using System.Collections;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;
using Granwalk.Sdks;
using Larkmoor;

/// <summary>
/// The one ad component: starts the ad-mediation SDK, brings up banner, interstitials and rewarded
/// videos a fixed delay apart in the configured order, keeps an interstitial and a rewarded video
/// loaded with doubling retry delays, shows them on request and forwards every paid impression to
/// attribution. Main thread; the SDK delivers its events there.
/// </summary>
public sealed class AdsManager : Behaviour
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>
    /// The one live AdsManager, the way every caller reaches it: the first one created; a later one removes itself. A public static field
    /// by the publisher services' fixed convention; new code takes the service it needs when it is made.
    /// </summary>
    public static AdsManager? instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    public bool isNoAds;

    public string rewardedPlacement = "RV";

    public string interstitialPlacement = "IS";

    [Header("Check this to show Banner upon initialization")]
    public bool showBannerOnLoad;

    [Header("Delayed Ad Loading (s)")]
    public AdLoadingOrder adLoadingOrder = AdLoadingOrder.Banner_Inter_Reward;

    public float delayPerAdType = 3f;

    [Header("Loading Panel")]
    public GameObject? pannelLoading;

    [Header("Ad Unit ID")]
    [LabelOverride("Ad Unit ID Object")]
    public AdUnitID? adUnitIDs;

    [NonSerializedField]
    public Action? onRewarded;

    [NonSerializedField]
    public Routine? delayedLoadRoutine;

    public bool isBannerCreated;

    public int retryAttempt_IS;

    public int retryAttempt_RV;

    private FullScreenAdHandlers? _interstitialHandlers;

    private FullScreenAdHandlers? _rewardedHandlers;

    private string InterstitialId => adUnitIDs?.interstitialAdUnitId ?? "";

    private string RewardedId => adUnitIDs?.rewardedAdUnitId ?? "";

    private string BannerId => adUnitIDs?.bannerAdUnitId ?? "";

    /// <summary>Shows an interstitial if one is ready; otherwise asks for a load.</summary>
    public void ShowInterstitial(string placement = "IS")
    {
        if (!AdChecks.SdkReady("showing Interstitial Ad") || !AdChecks.HasId(InterstitialId, "show", "Interstitial"))
        {
            return;
        }

        if (!AdMediation.IsInterstitialReady(InterstitialId))
        {
            LoadInterstitial();
            return;
        }

        if (pannelLoading is not null)
        {
            pannelLoading.SetActive(true);
        }

        interstitialPlacement = placement;
        AdMediation.ShowInterstitial(InterstitialId);
    }

    /// <summary>Shows a rewarded video if one is ready; <paramref name="onRewarded"/> runs once if the reward is earned.</summary>
    public void ShowRewardedVideo(Action? onRewarded, string placement = "RV")
    {
        if (!AdChecks.SdkReady("showing Rewarded Ad") || !AdChecks.HasId(RewardedId, "show", "Rewarded"))
        {
            return;
        }

        if (!AdMediation.IsRewardedAdReady(RewardedId))
        {
            LoadRewardedAd();
            return;
        }

        rewardedPlacement = placement;
        this.onRewarded = onRewarded;
        AdMediation.ShowRewardedAd(RewardedId);
    }

    /// <summary>Shows the banner, or remembers to show it the moment it is created.</summary>
    public void ShowBanner()
    {
        if (!AdChecks.SdkReady("showing banner Ad") || !AdChecks.HasId(BannerId, "show", "Banner"))
        {
            return;
        }

        if (isBannerCreated)
        {
            AdMediation.ShowBanner(BannerId);
        }
        else
        {
            showBannerOnLoad = true;
        }
    }

    /// <summary>Hides the banner.</summary>
    public void HideBannder()
    {
        if (!AdChecks.HasId(BannerId, "hide", "Banner"))
        {
            return;
        }

        AdMediation.HideBanner(BannerId);
    }

    /// <summary>True when an interstitial is loaded.</summary>
    public bool IsInterstitialReady()
        => !string.IsNullOrEmpty(InterstitialId) && AdMediation.IsInitialized() && AdMediation.IsInterstitialReady(InterstitialId);

    /// <summary>True when a rewarded video is loaded.</summary>
    public bool IsRewardedReady()
        => !string.IsNullOrEmpty(RewardedId) && AdMediation.IsInitialized() && AdMediation.IsRewardedAdReady(RewardedId);

    [Obsolete("Interstitial is automatically loaded on initialization")]
    public void LoadInterstitialAtFirst() => LoadInterstitial();

    [Obsolete("Rewarded is automatically loaded on initialization")]
    public void LoadRewardedAdAtFirst() => LoadRewardedAd();

    [Obsolete("Banner is automatically loaded on initialization")]
    public void LoadBannerAtFirst() => InitializeBannerAds();

    protected override void Awake()
    {
        if (instance is not null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            Destroy(this);
            return;
        }

        instance = this;
        ValidateAdUnitID();

        // Makes both units' handler sets now, while the game loads, so wiring them on the title screen allocates nothing.
        WireInterstitial(false);
        WireRewarded(false);
        AdMediation.OnSdkInitializedEvent += OnSdkInitialized;
        var customUserId = EveryDay.CustomUserID;
        Attribution.SetCustomerUserId(customUserId);
        AdMediation.SetSdkKey(PublisherSettings.SdkKey);
        AdMediation.SetUserId(customUserId);
        AdMediation.SetHasUserConsent(true);
        AdMediation.InitializeSdk();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        // The SDK's events are static: a removed manager must stop answering them.
        AdMediation.OnSdkInitializedEvent -= OnSdkInitialized;
        AdMediation.OnSdkInitializedEvent -= BringUpInterstitialOnInit;
        AdMediation.OnSdkInitializedEvent -= BringUpRewardedOnInit;
        AdMediation.Banner.OnAdRevenuePaidEvent -= OnRevenuePaid;
        WireInterstitial(false);
        WireRewarded(false);
        instance = null;
    }

    private void ValidateAdUnitID()
    {
        if (adUnitIDs is not null)
        {
            return;
        }

        var loaded = Resources.LoadAll<AdUnitID>("");
        if (loaded.Length == 1)
        {
            adUnitIDs = loaded[0];
        }
        else if (loaded.Length > 1)
        {
            Log.Error("There should only be 1 Ad unit ID object");
        }
        else
        {
            adUnitIDs = Resources.Load<AdUnitID>("AdUnitIDs");
        }
    }

    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        AdSettings.SetDataProcessingOptions([]);
        AdMediation.SetHasUserConsent(true);
        delayedLoadRoutine = StartRoutine(DelayedAdLoad());
    }

    private IEnumerator DelayedAdLoad()
        => AdBringUp.Run(adLoadingOrder, delayPerAdType, [InitializeBannerAds, InitializeInterstitialAds, InitializeRewardedAds], () => delayedLoadRoutine = null);

    private void InitializeBannerAds()
    {
        if (!AdChecks.HasId(BannerId, "initialize", "Banner") || !AdChecks.SdkReady("initialize Banner Ad"))
        {
            return;
        }

        AdMediation.CreateBanner(BannerId, BannerPosition.BottomCenter);
        AdMediation.Banner.OnAdRevenuePaidEvent += OnRevenuePaid;
        isBannerCreated = true;
        if (showBannerOnLoad)
        {
            ShowBanner();
        }
    }

    private void InitializeInterstitialAds()
    {
        if (!AdChecks.SdkReady("initialize interstitial Ad") || !AdChecks.HasId(InterstitialId, "initialize", "Interstitial"))
        {
            return;
        }

        WireInterstitial(true);
        LoadInterstitial();
    }

    private void InitializeRewardedAds()
    {
        if (!AdChecks.SdkReady("initialize rewarded Ad") || !AdChecks.HasId(RewardedId, "initialize", "Rewarded"))
        {
            return;
        }

        WireRewarded(true);
        LoadRewardedAd();
    }

    private void LoadInterstitial()
    {
        if (!AdChecks.HasId(InterstitialId, "initialize", "Interstitial"))
        {
            return;
        }

        if (AdMediation.IsInitialized())
        {
            AdMediation.LoadInterstitial(InterstitialId);
            return;
        }

        AdMediation.OnSdkInitializedEvent += BringUpInterstitialOnInit;
    }

    private void LoadRewardedAd()
    {
        if (!AdChecks.HasId(RewardedId, "initialize", "Rewarded"))
        {
            return;
        }

        if (AdMediation.IsInitialized())
        {
            AdMediation.LoadRewardedAd(RewardedId);
            return;
        }

        AdMediation.OnSdkInitializedEvent += BringUpRewardedOnInit;
    }

    // A load asked for before the SDK is up (only the obsolete loaders can) waits for it; named, so a
    // removed manager can unsubscribe them with the rest.
    private void BringUpInterstitialOnInit(SdkConfiguration configuration)
    {
        InitializeInterstitialAds();
        LoadInterstitial();
    }

    private void BringUpRewardedOnInit(SdkConfiguration configuration)
    {
        InitializeRewardedAds();
        LoadRewardedAd();
    }

    // Each kind's handlers are taken off before they are put on, so a kind brought up twice still
    // answers once.
    private void WireInterstitial(bool subscribe)
    {
        _interstitialHandlers ??= new FullScreenAdHandlers
        {
            Loaded = OnInterstitialLoadedEvent,
            LoadFailed = OnInterstitialFailedEvent,
            DisplayFailed = InterstitialFailedToDisplayEvent,
            Hidden = OnInterstitialDismissedEvent,
            RevenuePaid = OnRevenuePaid,
        };
        AdMediation.Interstitial.Unsubscribe(_interstitialHandlers);
        if (subscribe)
        {
            AdMediation.Interstitial.Subscribe(_interstitialHandlers);
        }
    }

    private void WireRewarded(bool subscribe)
    {
        _rewardedHandlers ??= new FullScreenAdHandlers
        {
            Loaded = OnRewardedAdLoadedEvent,
            LoadFailed = OnRewardedAdFailedEvent,
            DisplayFailed = OnRewardedAdFailedToDisplayEvent,
            Displayed = OnRewardedAdDisplayedEvent,
            Clicked = OnRewardedAdClickedEvent,
            Hidden = OnRewardedAdDismissedEvent,
            ReceivedReward = OnRewardedAdReceivedRewardEvent,
            RevenuePaid = OnRevenuePaid,
        };
        AdMediation.Rewarded.Unsubscribe(_rewardedHandlers);
        if (subscribe)
        {
            AdMediation.Rewarded.Subscribe(_rewardedHandlers);
        }
    }

    /// <summary>2 s after the first failure in a row, doubling with each further one; no upper bound.</summary>
    private static float RetryDelay(int failures) => (float)Math.Pow(2, failures);

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttempt_IS = 0;

    private void OnInterstitialFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        retryAttempt_IS++;
        Invoke(LoadInterstitial, RetryDelay(retryAttempt_IS));
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        if (pannelLoading is not null)
        {
            pannelLoading.SetActive(false);
        }

        LoadInterstitial();
    }

    private void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        if (pannelLoading is not null)
        {
            pannelLoading.SetActive(false);
        }

        LoadInterstitial();
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttempt_RV = 0;

    private void OnRewardedAdFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        retryAttempt_RV++;
        Invoke(LoadRewardedAd, RetryDelay(retryAttempt_RV));
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo) => LoadRewardedAd();

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
    }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
    }

    private void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo) => LoadRewardedAd();

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, Reward reward, AdInfo adInfo)
    {
        var callback = onRewarded;
        try
        {
            callback?.Invoke();
        }
        finally
        {
            // Cleared after it ran, even when it threw; a callback that started another rewarded
            // video keeps the reward it set for that one.
            if (ReferenceEquals(onRewarded, callback))
            {
                onRewarded = null;
            }
        }
    }

    private void OnRevenuePaid(string adUnitId, AdInfo impression) => AdRevenueForwarder.Forward(impression);

    private sealed class State
    {
        public AdsManager? Instance;
    }
}
