namespace Granwalk.Sdks;

/// <summary>An ad-revenue record for the attribution stand-in: platform, currency, revenue and extra parameters in order added.</summary>
public sealed class AdRevenue(string adPlatform, string currency, double revenue)
{
    private readonly List<KeyValuePair<string, string>> _parameters = [];

    /// <summary>The mediation platform that paid.</summary>
    public string AdPlatform { get; } = adPlatform;

    /// <summary>The currency of <see cref="Revenue"/>.</summary>
    public string Currency { get; } = currency;

    /// <summary>The amount paid.</summary>
    public double Revenue { get; } = revenue;

    /// <summary>The extra parameters in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Parameters => _parameters;

    /// <summary>Adds a parameter (a later value for the same key is kept beside the earlier one, as sent).</summary>
    public void AddParameter(string key, string value) => _parameters.Add(new(key, value));
}
