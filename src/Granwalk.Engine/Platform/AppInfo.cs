using System.Security.Cryptography;
using System.Text;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Platform;

/// <summary>The operating system the game runs on.</summary>
public enum RuntimePlatformKind
{
    /// <summary>Not recognised.</summary>
    Unknown,

    /// <summary>Desktop Linux.</summary>
    Linux,

    /// <summary>Desktop Windows.</summary>
    Windows,

    /// <summary>Desktop macOS.</summary>
    MacOS,

    /// <summary>An Android phone.</summary>
    Android,

    /// <summary>An iOS phone.</summary>
    IOS,
}

/// <summary>The target the game is built for: it picks ad units and store pages, not run-time branches.</summary>
public enum BuildTarget
{
    /// <summary>The Android build (the one this game ships).</summary>
    Android,

    /// <summary>The iOS build.</summary>
    IOS,
}

/// <summary>
/// Facts about the application and the device: where it runs, what it was built as, its package
/// identifier, a stable device identifier and the advertising identifier request. Read from any
/// thread; the setters are for start-up (the app's settings) and tests.
/// </summary>
public static class AppInfo
{
    /// <summary>The error text the advertising-identifier request gives where it is refused.</summary>
    public const string AdvertisingNotSupported = "not supported on this platform";

    // Keeps the published id from being the machine id's plain hash, which other programs could match.
    // The app gives its own at start-up; this one only serves hosts that give none (tests).
    private const string FallbackDeviceIdSalt = "device id v1\n";
    private const string DeviceIdFileName = "device-id";

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>The operating system the process runs on (a desktop one here).</summary>
    public static RuntimePlatformKind RunningPlatform { get; } =
        OperatingSystem.IsAndroid() ? RuntimePlatformKind.Android
        : OperatingSystem.IsIOS() ? RuntimePlatformKind.IOS
        : OperatingSystem.IsWindows() ? RuntimePlatformKind.Windows
        : OperatingSystem.IsMacOS() ? RuntimePlatformKind.MacOS
        : OperatingSystem.IsLinux() ? RuntimePlatformKind.Linux
        : RuntimePlatformKind.Unknown;

    /// <summary>True on a phone; false on the desktop, so run-time platform tests take their "elsewhere" branch.</summary>
    public static bool IsMobilePlatform => RunningPlatform is RuntimePlatformKind.Android or RuntimePlatformKind.IOS;

    /// <summary>The build target: Android.</summary>
    public static BuildTarget BuildTarget
    {
        get => S.BuildTarget;
        set => S.BuildTarget = value;
    }

    /// <summary>The app's package identifier: set at start-up from the app's settings, empty until then.</summary>
    public static string PackageIdentifier
    {
        get => S.PackageIdentifier;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            S.PackageIdentifier = value;
        }
    }

    /// <summary>
    /// The app's salt for <see cref="DeviceUniqueIdentifier"/>, set at start-up before the first read;
    /// changing it changes the id, so an app keeps its salt for good.
    /// </summary>
    public static string DeviceIdSalt
    {
        get => S.DeviceIdSalt;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (S.Gate)
            {
                S.DeviceIdSalt = value;
                S.DeviceId = null;
            }
        }
    }

    /// <summary>
    /// A stand-in advertising identifier given by the settings. When null (the default) the request is
    /// refused, as the desktop has no advertising identifier.
    /// </summary>
    public static string? AdvertisingIdentifier
    {
        get => S.AdvertisingIdentifier;
        set => S.AdvertisingIdentifier = value;
    }

    /// <summary>Whether the stand-in advertising identifier comes with tracking allowed.</summary>
    public static bool AdvertisingTrackingEnabled
    {
        get => S.AdvertisingTrackingEnabled;
        set => S.AdvertisingTrackingEnabled = value;
    }

    /// <summary>
    /// A device identity given by the settings in place of the machine's. It is hashed like the machine
    /// id, never returned as it is. Null (the default) uses the machine's.
    /// </summary>
    public static string? DeviceIdentifierSource
    {
        get => S.DeviceIdSource;
        set
        {
            lock (S.Gate)
            {
                S.DeviceIdSource = value;
                S.DeviceId = null;
            }
        }
    }

    /// <summary>
    /// The device's unique identifier: 32 lowercase hex characters, stable across runs, never the raw
    /// machine id. It is a salted SHA-256 of the machine id (/etc/machine-id, or the Windows machine
    /// GUID); where there is none, of a random id stored once in the data folder. Computed on first
    /// read (a small file read), then cached.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (S.Gate)
            {
                return S.DeviceId ??= Hash(S.DeviceIdSource ?? ReadMachineId() ?? StoredRandomId());
            }
        }
    }

    /// <summary>The files tried for the machine id, in order.</summary>
    internal static string[] MachineIdFiles
    {
        get => S.MachineIdFiles;
        set => S.MachineIdFiles = value;
    }

    /// <summary>
    /// Asks for the advertising identifier. Where the platform has none to give (the desktop, unless
    /// the settings give <see cref="AdvertisingIdentifier"/>) it returns false and never calls
    /// <paramref name="callback"/>: the caller answers itself. Otherwise it returns true and the
    /// answer (id, tracking allowed, error text) arrives on the main thread in a later frame's pump.
    /// </summary>
    public static bool RequestAdvertisingIdentifier(Action<string, bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var id = AdvertisingIdentifier;
        if (id is null)
        {
            return false;
        }

        var tracking = AdvertisingTrackingEnabled;
        MainThread.Post(() => callback(id, tracking, ""));
        return true;
    }

    /// <summary>Forgets the cached device identifier (tests).</summary>
    internal static void ResetDeviceIdentifier()
    {
        lock (S.Gate)
        {
            S.DeviceId = null;
        }
    }

    private static string Hash(string source)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(S.DeviceIdSalt + source), digest);
        return Convert.ToHexStringLower(digest[..16]);
    }

    private static string? ReadMachineId()
    {
        if (OperatingSystem.IsWindows())
        {
            return Microsoft.Win32.Registry.GetValue(@"HKEY_LOCAL_MACHINE\SOFTWARE\Microsoft\Cryptography", "MachineGuid", null) as string;
        }

        foreach (var file in MachineIdFiles)
        {
            try
            {
                var id = File.ReadAllText(file).Trim();
                if (id.Length > 0)
                {
                    return id;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Try the next place.
            }
        }

        return null;
    }

    private static string StoredRandomId()
    {
        var path = Path.Combine(DataPaths.DataFolder, DeviceIdFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } stored && IsLowerHex(stored))
            {
                return stored;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AppInfo: could not read {path} ({e.Message}); making a new device id");
        }

        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            FileModes.EnsurePrivateFolder(DataPaths.DataFolder);
            var temp = path + ".tmp";
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.ASCII.GetBytes(id));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AppInfo: could not store the device id in {path} ({e.Message}); it lasts this run only");
        }

        return id;
    }

    private static bool IsLowerHex(string text)
    {
        foreach (var c in text)
        {
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }

    private sealed class State
    {
        public readonly Lock Gate = new();
        public string PackageIdentifier = "";
        public string DeviceIdSalt = FallbackDeviceIdSalt;
        public string? DeviceIdSource;
        public string? DeviceId;
        public BuildTarget BuildTarget = BuildTarget.Android;
        public string? AdvertisingIdentifier;
        public bool AdvertisingTrackingEnabled = true;
        public string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    }
}
