using System.Globalization;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Larkmoor;

/// <summary>The installation's identifiers: the custom user id, the device id, the advertising id and the tracking flag.</summary>
public sealed class Identifier
{
    public const string Idcu = "PREF_IDCU";
#pragma warning disable IDE1006 // the game's design fixes these names
    public const string trackingEnabled = "PREF_TRACKING_ENABLED";

    private bool isIdentifierReady;
    private readonly Action? onIdentifierReady;
    private string forAdvertising = "";
#pragma warning restore IDE1006

    /// <summary>Creates the identifiers with the callback to run once the advertising id is known.</summary>
    public Identifier(Action? onIdentifierReady)
    {
        this.onIdentifierReady = onIdentifierReady;
    }

    /// <summary>True once the advertising-id answer arrived.</summary>
    public bool IsIdentifierReady => isIdentifierReady;

    /// <summary>The device's unique identifier.</summary>
    public string ForVendor => AppInfo.DeviceUniqueIdentifier;

    /// <summary>The advertising id ("" when the platform gives none).</summary>
    public string ForAdvertising => forAdvertising;

    /// <summary>The per-installation id: 32 lowercase hex digits, made on first use and kept.</summary>
    public string CustomUser
    {
        get
        {
            if (!PlayerPrefs.HasKey(Idcu))
            {
                var seed = ForVendor + WallClock.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
                PlayerPrefs.SetString(Idcu, Md5.HexDigest(seed).PadLeft(32, '0'));
            }

            return PlayerPrefs.GetString(Idcu);
        }
    }

    /// <summary>Whether advertising tracking is allowed (stored as 1 or 0, default 1).</summary>
    public bool TrackingEnabled
    {
        get => PlayerPrefs.GetInt(trackingEnabled, 1) == 1;
        set => PlayerPrefs.SetInt(trackingEnabled, value ? 1 : 0);
    }

    /// <summary>Asks the platform for the advertising id; a platform that cannot serve it answers at once with none.</summary>
    public void initialize()
    {
        var asked = AppInfo.RequestAdvertisingIdentifier((advertisingId, tracking, error) =>
        {
            // The platform may answer on its own thread; the answer can start the access, which is main-thread work.
            if (MainThread.IsMainThread)
            {
                RequestAdvertisingIDCallback(advertisingId, tracking, error);
            }
            else
            {
                MainThread.Post(() => RequestAdvertisingIDCallback(advertisingId, tracking, error));
            }
        });
        if (!asked)
        {
            RequestAdvertisingIDCallback("", false, string.Format(CultureInfo.InvariantCulture, "{0} does not support Advertising Identifiers.", AppInfo.RunningPlatform));
        }
    }

    private void RequestAdvertisingIDCallback(string advertisingId, bool trackingEnabled, string errorMsg)
    {
        forAdvertising = advertisingId ?? "";
        TrackingEnabled = trackingEnabled;
        isIdentifierReady = true;
        onIdentifierReady?.Invoke();
    }
}
