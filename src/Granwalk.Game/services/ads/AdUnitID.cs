using Granwalk.Engine.Content;

namespace Larkmoor;

/// <summary>The ad unit ids per platform; the Android ones serve the build target.</summary>
public sealed class AdUnitID : ScriptableAsset
{
    [Header("iOS Ad Unit IDs")]
    [LabelOverride("iOS Interstitial")]
    public string iOS_IS_AdUnitID = "";

    [LabelOverride("iOS Rewarded")]
    public string iOS_RV_AdUnitID = "";

    [LabelOverride("iOS Banner")]
    public string iOS_BN_AdUnitID = "";

    [Header("Android Ad Unit IDs")]
    [LabelOverride("Android Interstitial")]
    public string AOS_IS_AdUnitID = "";

    [LabelOverride("Android Rewarded")]
    public string AOS_RV_AdUnitID = "";

    [LabelOverride("Android Banner")]
    public string AOS_BN_AdUnitID = "";

    /// <summary>The interstitial id of the build target.</summary>
    public string interstitialAdUnitId => AOS_IS_AdUnitID;

    /// <summary>The rewarded id of the build target.</summary>
    public string rewardedAdUnitId => AOS_RV_AdUnitID;

    /// <summary>The banner id of the build target.</summary>
    public string bannerAdUnitId => AOS_BN_AdUnitID;
}
