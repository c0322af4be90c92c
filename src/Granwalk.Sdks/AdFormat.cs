namespace Granwalk.Sdks;

/// <summary>The kinds of ad the mediation stand-in serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
