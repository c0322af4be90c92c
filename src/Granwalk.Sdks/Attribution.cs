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

/// <summary>The attribution stand-in: a custom user id and ad-revenue records, written to attribution.jsonl. Any thread.</summary>
public static class Attribution
{
    /// <summary>The custom user id given last, or null.</summary>
    public static string? CustomerUserId { get; private set; }

    /// <summary>Sets the id that ties the installation's records together.</summary>
    public static void SetCustomerUserId(string id)
    {
        CustomerUserId = id;
        SdkRecorder.Record("attribution", "setCustomerUserId", w => w.WriteString("customerUserId", id));
    }

    /// <summary>Reports one paid impression.</summary>
    public static void LogAdRevenue(AdRevenue record)
    {
        SdkRecorder.Record("attribution", "adRevenue", w =>
        {
            w.WriteString("adPlatform", record.AdPlatform);
            w.WriteString("currency", record.Currency);
            w.WriteNumber("revenue", record.Revenue);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in record.Parameters)
            {
                w.WriteString(key, value);
            }

            w.WriteEndObject();
        });
    }

    /// <summary>Forgets the user id (tests and a fresh run).</summary>
    public static void Reset() => CustomerUserId = null;
}
