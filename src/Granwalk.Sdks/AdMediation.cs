using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;
using Granwalk.Sdks.Views;

namespace Granwalk.Sdks;

/// <summary>
/// The ad-mediation stand-in with a simulated network: initialises after a short delay, loads ads
/// after a latency or fails them by the fill rate, shows interstitials and rewarded videos as
/// full-window test overlays that hold game time, keeps a banner strip at the bottom centre, and pays
/// revenue per impression. Call from the main thread; every event is delivered on the main thread,
/// never inside the call that caused it. The SDK key is kept in memory only.
/// </summary>
public static partial class AdMediation
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>The simulated network's behaviour (fill rate, latency, show lengths, revenue).</summary>
    public static AdNetworkSettings Settings
    {
        get => S.Settings;
        set => S.Settings = value;
    }

    /// <summary>How overlays and banners are drawn (the engine's UI by default); null draws nothing, the ads still run.</summary>
    public static IAdPresenter? Presenter
    {
        get => S.Presenter;
        set => S.Presenter = value;
    }

    /// <summary>The full-window ad on screen now, or null.</summary>
    public static AdShowing? Showing
    {
        get => S.Showing;
        private set => S.Showing = value;
    }

    /// <summary>Interstitial events, all delivered on the main thread.</summary>
    public static FullScreenAdEvents Interstitial => S.Interstitial;

    /// <summary>Rewarded-video events, all delivered on the main thread.</summary>
    public static RewardedAdEvents Rewarded => S.Rewarded;

    /// <summary>Banner events, all delivered on the main thread.</summary>
    public static BannerAdEvents Banner => S.Banner;

    /// <summary>Raised once when the SDK has initialised (main thread).</summary>
    public static event Action<SdkConfiguration>? OnSdkInitializedEvent
    {
        add => S.OnSdkInitializedEvent += value;
        remove => S.OnSdkInitializedEvent -= value;
    }

    /// <summary>True once a key was given; the key itself is never exposed.</summary>
    public static bool HasSdkKey => !string.IsNullOrEmpty(S.SdkKey);

    /// <summary>Keeps the key in memory for the session. Only whether it looks valid is recorded.</summary>
    public static void SetSdkKey(string sdkKey)
    {
        S.SdkKey = sdkKey;
        Record("setSdkKey", w => w.WriteBoolean("valid", IsWellFormedKey(sdkKey)));
    }

    /// <summary>Sets the user id sent with every request.</summary>
    public static void SetUserId(string userId) => Record("setUserId", w => w.WriteString("userId", userId));

    /// <summary>Records the user's consent.</summary>
    public static void SetHasUserConsent(bool consent) => Record("setHasUserConsent", w => w.WriteBoolean("consent", consent));

    /// <summary>Starts initialisation; <see cref="OnSdkInitializedEvent"/> follows after the init delay.</summary>
    public static void InitializeSdk()
    {
        Record("initializeSdk", w => w.WriteBoolean("hasSdkKey", HasSdkKey));
        if (S.Initializing || S.Initialized)
        {
            return;
        }

        S.Initializing = true;
        SdkClock.After(Settings.InitDelaySeconds, () =>
        {
            S.Initializing = false;
            S.Initialized = true;
            Record("sdkInitialized");
            S.OnSdkInitializedEvent?.Invoke(new SdkConfiguration(true, "US"));
        });
    }

    /// <summary>True once the initialised event has been delivered.</summary>
    public static bool IsInitialized() => S.Initialized;

    /// <summary>Starts loading an interstitial for the ad unit.</summary>
    public static void LoadInterstitial(string adUnitId) => Load(adUnitId, AdFormat.Interstitial);

    /// <summary>True when an interstitial is loaded for the ad unit.</summary>
    public static bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormat.Interstitial);

    /// <summary>Shows the loaded interstitial of the ad unit as a full-window overlay.</summary>
    public static void ShowInterstitial(string adUnitId) => Show(adUnitId, AdFormat.Interstitial);

    /// <summary>Starts loading a rewarded video for the ad unit.</summary>
    public static void LoadRewardedAd(string adUnitId) => Load(adUnitId, AdFormat.Rewarded);

    /// <summary>True when a rewarded video is loaded for the ad unit.</summary>
    public static bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, AdFormat.Rewarded);

    /// <summary>Shows the loaded rewarded video of the ad unit as a full-window overlay.</summary>
    public static void ShowRewardedAd(string adUnitId) => Show(adUnitId, AdFormat.Rewarded);

    internal static void Record(string eventName, Action<System.Text.Json.Utf8JsonWriter>? fields = null)
        => SdkRecorder.Record("ads", eventName, fields);

    internal static void Record<TState>(string eventName, TState state, Action<System.Text.Json.Utf8JsonWriter, TState> fields)
        => SdkRecorder.Record("ads", eventName, state, fields);

    internal static bool IsWellFormedKey(string key)
    {
        if (key.Length != 86)
        {
            return false;
        }

        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    private static void Load(string adUnitId, AdFormat format)
    {
        Record(format == AdFormat.Interstitial ? "loadInterstitial" : "loadRewardedAd", w => w.WriteString("adUnitId", adUnitId));
        if (!S.Initialized || S.Ready.ContainsKey(adUnitId) || !S.Loading.Add(adUnitId))
        {
            return;
        }

        var filled = S.Random.Fraction() < Settings.FillRate;
        SdkClock.After(Settings.LatencySeconds, () =>
        {
            S.Loading.Remove(adUnitId);
            if (filled)
            {
                var info = NewInfo(adUnitId, format);
                S.Ready[adUnitId] = info;
                Record("adLoaded", w => WriteInfo(w, info));
                RaiseLoaded(format, adUnitId, info);
            }
            else
            {
                var error = new ErrorInfo(ErrorInfo.NoFill, "No Fill");
                Record("adLoadFailed", w =>
                {
                    w.WriteString("adUnitId", adUnitId);
                    w.WriteString("format", format.ToString());
                    w.WriteNumber("code", error.Code);
                });
                RaiseLoadFailed(format, adUnitId, error);
            }
        });
    }

    private static bool IsReady(string adUnitId, AdFormat format)
        => S.Initialized && S.Ready.TryGetValue(adUnitId, out var info) && info.AdFormat == format;

    private static void Show(string adUnitId, AdFormat format)
    {
        Record(format == AdFormat.Interstitial ? "showInterstitial" : "showRewardedAd", w => w.WriteString("adUnitId", adUnitId));
        if (!IsReady(adUnitId, format) || Showing is not null)
        {
            var error = Showing is not null
                ? new ErrorInfo(ErrorInfo.AlreadyShowing, "Another full-window ad is showing")
                : new ErrorInfo(ErrorInfo.NotReady, "No ad is ready");
            var info = S.Ready.GetValueOrDefault(adUnitId) ?? new AdInfo(adUnitId, format, Settings.NetworkName, "", 0);
            Record("adDisplayFailed", w =>
            {
                w.WriteString("adUnitId", adUnitId);
                w.WriteNumber("code", error.Code);
            });
            SdkClock.After(0, () => RaiseDisplayFailed(format, adUnitId, error, info));
            return;
        }

        var shown = S.Ready[adUnitId];
        S.Ready.Remove(adUnitId);
        var duration = format == AdFormat.Interstitial ? Settings.InterstitialSeconds : Settings.RewardedSeconds;
        Showing = new AdShowing(shown, duration, SdkClock.Now, OnShowingClosed);
        PlayerLoop.Current.HeldByOverlay = true;
        Showing.Open(Presenter);
        Record("adDisplayed", w => WriteInfo(w, shown));
        SdkClock.After(0, () =>
        {
            RaiseDisplayed(format, adUnitId, shown);
            PayRevenue(format, adUnitId, shown);
        });
    }

    private static void OnShowingClosed(AdShowing showing)
    {
        Showing = null;
        if (PlayerLoop.HasCurrent)
        {
            PlayerLoop.Current.HeldByOverlay = false;
        }

        var info = showing.Info;
        var rewarded = info.AdFormat == AdFormat.Rewarded && showing.WatchedToEnd;
        Record("adHidden", w =>
        {
            WriteInfo(w, info);
            w.WriteBoolean("watchedToEnd", showing.WatchedToEnd);
        });
        var rewardFirst = Settings.RewardOrder switch
        {
            RewardEventOrder.RewardFirst => true,
            RewardEventOrder.HiddenFirst => false,
            _ => S.Random.Range(0, 2) == 0,
        };
        SdkClock.After(0, () =>
        {
            if (rewarded && rewardFirst)
            {
                PayReward(info);
            }

            if (info.AdFormat == AdFormat.Interstitial)
            {
                Interstitial.RaiseHidden(info.AdUnitIdentifier, info);
            }
            else
            {
                Rewarded.RaiseHidden(info.AdUnitIdentifier, info);
            }

            if (rewarded && !rewardFirst)
            {
                PayReward(info);
            }
        });
    }

    private static void PayReward(AdInfo info)
    {
        var reward = new Reward("coins", 1);
        Record("rewardReceived", w =>
        {
            w.WriteString("adUnitId", info.AdUnitIdentifier);
            w.WriteString("label", reward.Label);
            w.WriteNumber("amount", reward.Amount);
        });
        Rewarded.RaiseReceivedReward(info.AdUnitIdentifier, reward, info);
    }

    private static void PayRevenue(AdFormat format, string adUnitId, AdInfo info)
    {
        Record("revenuePaid", w => WriteInfo(w, info));
        switch (format)
        {
            case AdFormat.Interstitial: Interstitial.RaiseRevenuePaid(adUnitId, info); break;
            case AdFormat.Rewarded: Rewarded.RaiseRevenuePaid(adUnitId, info); break;
            default: Banner.RaiseRevenuePaid(adUnitId, info); break;
        }
    }

    private static AdInfo NewInfo(string adUnitId, AdFormat format)
    {
        var revenue = format switch
        {
            AdFormat.Interstitial => Settings.InterstitialRevenue,
            AdFormat.Rewarded => Settings.RewardedRevenue,
            _ => Settings.BannerRevenue,
        };
        return new AdInfo(adUnitId, format, Settings.NetworkName, "", revenue);
    }

    private static void WriteInfo(System.Text.Json.Utf8JsonWriter w, AdInfo info)
    {
        w.WriteString("adUnitId", info.AdUnitIdentifier);
        w.WriteString("format", info.AdFormat.ToString());
        w.WriteString("networkName", info.NetworkName);
        w.WriteString("placement", info.Placement);
        w.WriteNumber("revenue", info.Revenue);
    }

    private static void RaiseLoaded(AdFormat format, string adUnitId, AdInfo info)
    {
        if (format == AdFormat.Interstitial)
        {
            Interstitial.RaiseLoaded(adUnitId, info);
        }
        else
        {
            Rewarded.RaiseLoaded(adUnitId, info);
        }
    }

    private static void RaiseLoadFailed(AdFormat format, string adUnitId, ErrorInfo error)
    {
        if (format == AdFormat.Interstitial)
        {
            Interstitial.RaiseLoadFailed(adUnitId, error);
        }
        else
        {
            Rewarded.RaiseLoadFailed(adUnitId, error);
        }
    }

    private static void RaiseDisplayed(AdFormat format, string adUnitId, AdInfo info)
    {
        if (format == AdFormat.Interstitial)
        {
            Interstitial.RaiseDisplayed(adUnitId, info);
        }
        else
        {
            Rewarded.RaiseDisplayed(adUnitId, info);
        }
    }

    private static void RaiseDisplayFailed(AdFormat format, string adUnitId, ErrorInfo error, AdInfo info)
    {
        if (format == AdFormat.Interstitial)
        {
            Interstitial.RaiseDisplayFailed(adUnitId, error, info);
        }
        else
        {
            Rewarded.RaiseDisplayFailed(adUnitId, error, info);
        }
    }

    private sealed class State
    {
        public readonly Dictionary<string, AdInfo> Ready = new(StringComparer.Ordinal);
        public readonly HashSet<string> Loading = new(StringComparer.Ordinal);
        public readonly Dictionary<string, BannerState> Banners = new(StringComparer.Ordinal);
        // Fill rolls and event orders draw from a stream of their own: when an ad loads is up to the
        // network's latency, and those draws must not move the game's.
        public readonly RandStream Random = Rand.Stream("ads");
        public string? SdkKey;
        public bool Initializing;
        public bool Initialized;
        public AdNetworkSettings Settings = new();
        public IAdPresenter? Presenter = new UiAdPresenter();
        public AdShowing? Showing;
        public Action<SdkConfiguration>? OnSdkInitializedEvent;
        public readonly FullScreenAdEvents Interstitial = new();
        public readonly RewardedAdEvents Rewarded = new();
        public readonly BannerAdEvents Banner = new();
    }
}
