namespace Granwalk.Sdks;

/// <summary>The kinds of ad the mediation stand-in serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>Where a banner sits in the window.</summary>
public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>Which of the reward and hidden events a finished rewarded video delivers first.</summary>
public enum RewardEventOrder
{
    /// <summary>Drawn per show, as real networks differ.</summary>
    Either,
    RewardFirst,
    HiddenFirst,
}

/// <summary>The impression info passed with every ad event.</summary>
public sealed class AdInfo(string adUnitIdentifier, AdFormat format, string networkName, string placement, double revenue)
{
    /// <summary>The ad unit the ad was loaded for.</summary>
    public string AdUnitIdentifier { get; } = adUnitIdentifier;

    /// <summary>Banner, interstitial or rewarded.</summary>
    public AdFormat AdFormat { get; } = format;

    /// <summary>The network that filled the request.</summary>
    public string NetworkName { get; } = networkName;

    /// <summary>The placement reported by the network ("" when none was given).</summary>
    public string Placement { get; } = placement;

    /// <summary>Revenue of the impression in US dollars.</summary>
    public double Revenue { get; } = revenue;
}

/// <summary>Why a load or a show failed.</summary>
public sealed class ErrorInfo(int code, string message)
{
    /// <summary>No ad filled the request.</summary>
    public const int NoFill = 204;

    /// <summary>A show was asked for with no ad ready.</summary>
    public const int NotReady = -24;

    /// <summary>Another full-window ad is already on screen.</summary>
    public const int AlreadyShowing = -23;

    /// <summary>The error code.</summary>
    public int Code { get; } = code;

    /// <summary>A readable message.</summary>
    public string Message { get; } = message;
}

/// <summary>The reward a rewarded video pays.</summary>
public sealed class Reward(string label, int amount)
{
    /// <summary>The reward's name.</summary>
    public string Label { get; } = label;

    /// <summary>How much of it.</summary>
    public int Amount { get; } = amount;
}

/// <summary>What the mediation stand-in reports when it has initialised.</summary>
public sealed class SdkConfiguration(bool isSuccessfullyInitialized, string countryCode)
{
    /// <summary>True when initialisation succeeded.</summary>
    public bool IsSuccessfullyInitialized { get; } = isSuccessfullyInitialized;

    /// <summary>The country the network assumes.</summary>
    public string CountryCode { get; } = countryCode;
}

/// <summary>The simulated ad network's behaviour. Read at each call, so changes apply at once.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Real seconds from <see cref="AdMediation.InitializeSdk"/> to the initialised event.</summary>
    public double InitDelaySeconds { get; set; } = 0.5;

    /// <summary>Chance in [0, 1] that a load fills.</summary>
    public double FillRate { get; set; } = 0.9;

    /// <summary>Real seconds a load takes before it succeeds or fails.</summary>
    public double LatencySeconds { get; set; } = 1.0;

    /// <summary>Real seconds an interstitial runs before it can be closed.</summary>
    public double InterstitialSeconds { get; set; } = 5;

    /// <summary>Real seconds a rewarded video must run to pay its reward.</summary>
    public double RewardedSeconds { get; set; } = 10;

    /// <summary>The order of the reward and hidden events of a watched rewarded video.</summary>
    public RewardEventOrder RewardOrder { get; set; } = RewardEventOrder.Either;

    /// <summary>The network name impressions carry.</summary>
    public string NetworkName { get; set; } = "Granwalk Test Network";

    /// <summary>US dollars paid per interstitial impression.</summary>
    public double InterstitialRevenue { get; set; } = 0.0125;

    /// <summary>US dollars paid per rewarded impression.</summary>
    public double RewardedRevenue { get; set; } = 0.021;

    /// <summary>US dollars paid per banner impression.</summary>
    public double BannerRevenue { get; set; } = 0.0006;

    /// <summary>Real seconds before a banner that did not fill tries again.</summary>
    public double BannerRetrySeconds { get; set; } = 10;
}
