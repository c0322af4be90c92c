namespace Granwalk.Sdks;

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
