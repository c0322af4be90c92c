using System.Text.Json;
using System.Text.Json.Nodes;

namespace Granwalk.App.Replays;

/// <summary>
/// The settings a replay carries: those that steer play, as JSON text. Never the ad SDK key, the
/// device id or the advertising id (only whether one was given), nor the access hosts (a replay posts
/// nothing). A replay runs on a settings file made from these.
/// </summary>
internal static class ReplaySettings
{
    private static readonly string[] s_carried =
    [
        "packageIdentifier", "interstitialInterval", "adFillRate", "adLatencySeconds", "accessTimeoutSeconds",
        "reviewQuotaDays", "advertisingTrackingEnabled", "renderScale",
    ];

    /// <summary>Said in place of an advertising id, which the run had but the file does not keep.</summary>
    public const string AdvertisingIdGiven = "advertisingIdGiven";

    /// <summary>The device identity every replay plays with: the file keeps none.</summary>
    public const string ReplayDeviceId = "granwalk-replay";

    /// <summary>The advertising id a replay plays with where the run had one.</summary>
    public const string ReplayAdvertisingId = "00000000-0000-0000-0000-000000000000";

    public static List<KeyValuePair<string, string>> Of(AppSettings settings)
    {
        var carried = new List<KeyValuePair<string, string>>();
        foreach (var key in AppSettings.Keys)
        {
            if (Array.IndexOf(s_carried, key.Name) >= 0)
            {
                carried.Add(new(key.Name, JsonSerializer.Serialize(key.ValueIn(settings))));
            }
        }

        carried.Add(new(AdvertisingIdGiven, settings.AdvertisingId is null ? "false" : "true"));
        return carried;
    }

    /// <summary>The settings file's text for a replay of a run that had <paramref name="carried"/>.</summary>
    public static string FileText(IReadOnlyList<KeyValuePair<string, string>> carried)
    {
        var file = new JsonObject { ["deviceId"] = ReplayDeviceId };
        foreach (var (name, value) in carried)
        {
            if (name == AdvertisingIdGiven)
            {
                if (value == "true")
                {
                    file["advertisingId"] = ReplayAdvertisingId;
                }
            }
            else if (Array.IndexOf(s_carried, name) >= 0)
            {
                file[name] = JsonNode.Parse(value);
            }
        }

        return file.ToJsonString();
    }
}
