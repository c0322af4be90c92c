using Granwalk.Engine.Runs;

namespace Granwalk.Sdks;

/// <summary>The attribution stand-in: a custom user id and ad-revenue records, written to attribution.jsonl. Any thread.</summary>
public static class Attribution
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>The custom user id given last, or null.</summary>
    public static string? CustomerUserId
    {
        get => S.CustomerUserId;
        private set => S.CustomerUserId = value;
    }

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

    private sealed class State
    {
        public string? CustomerUserId;
    }
}
