namespace Granwalk.Sdks;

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
