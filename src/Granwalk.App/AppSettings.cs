using System.Text.Json;
using System.Text.Json.Serialization;
using Granwalk.Engine.Platform;

namespace Granwalk.App;

/// <summary>
/// The run's settings: from --settings, else granwalk.settings.json in the data folder, else the
/// built-in defaults. The ad SDK key may also come from GRANWALK_AD_SDK_KEY; it is never logged.
/// </summary>
internal sealed class AppSettings
{
    public const string FileName = "granwalk.settings.json";

    public const string SdkKeyVariable = "GRANWALK_AD_SDK_KEY";

    [JsonPropertyName("adSdkKey")]
    public string AdSdkKey { get; set; } = "";

    /// <summary>A device identity in place of the machine's; the game only ever sees its salted hash.</summary>
    [JsonPropertyName("deviceId")]
    public string? DeviceId { get; set; }

    /// <summary>A stand-in advertising id; none by default, as the desktop has none.</summary>
    [JsonPropertyName("advertisingId")]
    public string? AdvertisingId { get; set; }

    [JsonPropertyName("advertisingTrackingEnabled")]
    public bool AdvertisingTrackingEnabled { get; set; } = true;

    [JsonPropertyName("productionAccessHost")]
    public string ProductionAccessHost { get; set; } = "access.larkmoor.example";

    [JsonPropertyName("developmentAccessHost")]
    public string DevelopmentAccessHost { get; set; } = "127.0.0.1";

    [JsonPropertyName("packageIdentifier")]
    public string PackageIdentifier { get; set; } = "com.larkmoor.granwalk";

    /// <summary>Overrides the game scene's interstitial interval (30 s) when set.</summary>
    [JsonPropertyName("interstitialInterval")]
    public float? InterstitialInterval { get; set; }

    [JsonPropertyName("adFillRate")]
    public double AdFillRate { get; set; } = 0.9;

    [JsonPropertyName("adLatencySeconds")]
    public double AdLatencySeconds { get; set; } = 1.5;

    /// <summary>Days the review stand-in keeps a shown rating card from showing again (the platform's quota).</summary>
    [JsonPropertyName("reviewQuotaDays")]
    public double ReviewQuotaDays { get; set; } = Granwalk.Sdks.ReviewSettings.DefaultQuotaDays;

    [JsonPropertyName("accessTimeoutSeconds")]
    public double AccessTimeoutSeconds { get; set; } = 15;

    /// <summary>Where the settings came from, for the start-up line.</summary>
    [JsonIgnore]
    public string Source { get; private set; } = "built-in defaults";

    public static AppSettings Load(string? explicitFile, string dataFolder)
    {
        var file = explicitFile ?? Path.Combine(dataFolder, FileName);
        var settings = new AppSettings();
        if (File.Exists(file))
        {
            try
            {
                settings = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(file)) ?? new AppSettings();
                settings.Source = file;
            }
            catch (JsonException e)
            {
                Log.Error($"Settings file {file} is not valid JSON ({e.Message}); using the built-in defaults.");
                settings = new AppSettings();
            }
        }
        else if (explicitFile is not null)
        {
            Log.Error($"Settings file {file} does not exist; using the built-in defaults.");
        }

        var fromEnvironment = Environment.GetEnvironmentVariable(SdkKeyVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            settings.AdSdkKey = fromEnvironment;
        }

        return settings;
    }
}
