using Granwalk.Sdks;

/// <summary>Forwards a paid ad impression of any kind to attribution as one ad-revenue record.</summary>
public static class AdRevenueForwarder
{
    /// <summary>Reports <paramref name="impression"/>'s revenue in USD with its unit id, network and placement.</summary>
    public static void Forward(AdInfo impression)
    {
        var record = new AdRevenue("AppLovin", "USD", impression.Revenue);
        record.AddParameter("adUnitIdentifier", impression.AdUnitIdentifier);
        record.AddParameter("networkName", impression.NetworkName);
        record.AddParameter("placement", impression.Placement);
        Attribution.LogAdRevenue(record);
    }
}
