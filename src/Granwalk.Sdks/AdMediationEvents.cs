namespace Granwalk.Sdks;

public static partial class AdMediation
{
    /// <summary>Interstitial events, all delivered on the main thread.</summary>
    public static readonly FullScreenAdEvents Interstitial = new();

    /// <summary>Rewarded-video events, all delivered on the main thread.</summary>
    public static readonly RewardedAdEvents Rewarded = new();

    /// <summary>Banner events, all delivered on the main thread.</summary>
    public static readonly BannerAdEvents Banner = new();
}
