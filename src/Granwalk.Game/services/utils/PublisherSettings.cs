using Granwalk.Engine.Runs;
using Granwalk.Sdks;

namespace Larkmoor;

/// <summary>
/// Build settings of the publisher services, filled by the app before the first scene loads: the ad
/// SDK key, the access endpoints' hosts, the interstitial interval, the simulated ad network and the
/// access timeout. Main thread. The SDK key is handed to the ad SDK only and never logged or written.
/// </summary>
public static class PublisherSettings
{
    /// <summary>Environment variable that supplies the ad SDK key when the settings file has none.</summary>
    public const string SdkKeyVariable = "GRANWALK_AD_SDK_KEY";

    /// <summary>The default production access host.</summary>
    public const string DefaultProductionAccessHost = "access.larkmoor.example";

    /// <summary>The default development access host: this machine.</summary>
    public const string DefaultDevelopmentAccessHost = "127.0.0.1";

    /// <summary>The default development access port.</summary>
    public const int DefaultDevelopmentAccessPort = 8888;

    /// <summary>The default seconds one access attempt may take.</summary>
    public const double DefaultAccessTimeoutSeconds = 15;

    /// <summary>The default chance that a simulated ad load fills.</summary>
    public const double DefaultAdFillRate = 0.9;

    /// <summary>The default real seconds a simulated ad load takes.</summary>
    public const double DefaultAdLatencySeconds = 1.5;

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>The ad-mediation SDK key: the value set here, else the environment variable, else "".</summary>
    public static string SdkKey
    {
        get => S.SdkKey ?? Environment.GetEnvironmentVariable(SdkKeyVariable) ?? "";
        set => S.SdkKey = value;
    }

    /// <summary>Host of the production access endpoint (https, "/client/access"); used on a phone.</summary>
    public static string ProductionAccessHost
    {
        get => S.ProductionAccessHost;
        set => S.ProductionAccessHost = value;
    }

    /// <summary>Host of the development access endpoint (http, port 8888, "/client/access"); used on the desktop.</summary>
    public static string DevelopmentAccessHost
    {
        get => S.DevelopmentAccessHost;
        set => S.DevelopmentAccessHost = value;
    }

    /// <summary>Port of the development access endpoint.</summary>
    public static int DevelopmentAccessPort
    {
        get => S.DevelopmentAccessPort;
        set => S.DevelopmentAccessPort = value;
    }

    /// <summary>Seconds one access attempt may take before it counts as a network error.</summary>
    public static double AccessTimeoutSeconds
    {
        get => S.AccessTimeoutSeconds;
        set => S.AccessTimeoutSeconds = value;
    }

    /// <summary>Minimum seconds between paced interstitials, overriding the scene's value when set.</summary>
    public static float? InterstitialInterval
    {
        get => S.InterstitialInterval;
        set => S.InterstitialInterval = value;
    }

    /// <summary>Chance in [0, 1] that a simulated ad load fills.</summary>
    public static double AdFillRate
    {
        get => AdMediation.Settings.FillRate;
        set => AdMediation.Settings.FillRate = Math.Clamp(value, 0, 1);
    }

    /// <summary>Real seconds a simulated ad load takes.</summary>
    public static double AdLatencySeconds
    {
        get => AdMediation.Settings.LatencySeconds;
        set => AdMediation.Settings.LatencySeconds = Math.Max(0, value);
    }

    /// <summary>The production access endpoint.</summary>
    public static string ProductionAccessUrl => new UriBuilder(Uri.UriSchemeHttps, ProductionAccessHost) { Path = "/client/access" }.Uri.ToString();

    /// <summary>The development access endpoint.</summary>
    public static string DevelopmentAccessUrl => new UriBuilder(Uri.UriSchemeHttp, DevelopmentAccessHost, DevelopmentAccessPort) { Path = "/client/access" }.Uri.ToString();

    /// <summary>Restores every default (tests and a fresh run).</summary>
    public static void Reset()
    {
        S.SdkKey = null;
        ProductionAccessHost = DefaultProductionAccessHost;
        DevelopmentAccessHost = DefaultDevelopmentAccessHost;
        DevelopmentAccessPort = DefaultDevelopmentAccessPort;
        AccessTimeoutSeconds = DefaultAccessTimeoutSeconds;
        InterstitialInterval = null;
    }

    private sealed class State
    {
        public string? SdkKey;
        public string ProductionAccessHost = DefaultProductionAccessHost;
        public string DevelopmentAccessHost = DefaultDevelopmentAccessHost;
        public int DevelopmentAccessPort = DefaultDevelopmentAccessPort;
        public double AccessTimeoutSeconds = DefaultAccessTimeoutSeconds;
        public float? InterstitialInterval;
    }
}
