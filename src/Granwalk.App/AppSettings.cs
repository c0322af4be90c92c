using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Granwalk.Engine.Platform;
using Larkmoor;

namespace Granwalk.App;

/// <summary>
/// The run's settings: from --settings, else granwalk.settings.json in the data folder, else the
/// built-in defaults. Each key stands on its own: one that is missing, null, of the wrong kind or out
/// of range keeps its default with one warning naming the key and the file, and the others stand. The
/// ad SDK key may also come from GRANWALK_AD_SDK_KEY; it is never logged.
/// </summary>
internal sealed partial class AppSettings
{
    public const string FileName = "granwalk.settings.json";

    public const string SdkKeyVariable = PublisherSettings.SdkKeyVariable;

    /// <summary>The largest settings file read; anything bigger is not a settings file.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private const double MaxSeconds = 86400;

    /// <summary>Every key the file may hold, in the README's order; the defaults are this class's initial values.</summary>
    internal static readonly IReadOnlyList<SettingKey> Keys =
    [
        new("adSdkKey", s => s.AdSdkKey, (s, e) => Text(e, v => s.AdSdkKey = v)),
        new("productionAccessHost", s => s.ProductionAccessHost, (s, e) => Host(e, v => s.ProductionAccessHost = v)),
        new("developmentAccessHost", s => s.DevelopmentAccessHost, (s, e) => Host(e, v => s.DevelopmentAccessHost = v)),
        new("developmentAccessPort", s => s.DevelopmentAccessPort, (s, e) => Whole(e, 1, 65535, v => s.DevelopmentAccessPort = v)),
        new("packageIdentifier", s => s.PackageIdentifier, (s, e) => Text(e, v => s.PackageIdentifier = v, PackageName().IsMatch, "a package name such as com.example.game")),
        new("interstitialInterval", s => s.InterstitialInterval, (s, e) => Optional(e, () => s.InterstitialInterval = null, () => Number(e, 0, MaxSeconds, v => s.InterstitialInterval = (float)v))),
        new("adFillRate", s => s.AdFillRate, (s, e) => Number(e, 0, 1, v => s.AdFillRate = v)),
        new("adLatencySeconds", s => s.AdLatencySeconds, (s, e) => Number(e, 0, 60, v => s.AdLatencySeconds = v)),
        new("accessTimeoutSeconds", s => s.AccessTimeoutSeconds, (s, e) => Number(e, 0.1, 600, v => s.AccessTimeoutSeconds = v)),
        new("reviewQuotaDays", s => s.ReviewQuotaDays, (s, e) => Number(e, 0, 36500, v => s.ReviewQuotaDays = v)),
        new("deviceId", s => s.DeviceId, (s, e) => Optional(e, () => s.DeviceId = null, () => Text(e, v => s.DeviceId = v, IdLength, "at most 256 characters"))),
        new("advertisingId", s => s.AdvertisingId, (s, e) => Optional(e, () => s.AdvertisingId = null, () => Text(e, v => s.AdvertisingId = v, IdLength, "at most 256 characters"))),
        new("advertisingTrackingEnabled", s => s.AdvertisingTrackingEnabled, (s, e) => Flag(e, v => s.AdvertisingTrackingEnabled = v)),
        new("language", s => s.Language, (s, e) => Optional(e, () => s.Language = null, () => Text(e, v => s.Language = v, GameText.IsLanguage, "zh or en"))),
        new("renderScale", s => s.RenderScale, (s, e) => Number(e, Engine.Backends.RenderScale.Min, Engine.Backends.RenderScale.Max, v => s.RenderScale = (float)v)),
    ];

    public string AdSdkKey { get; private set; } = "";

    /// <summary>A device identity in place of the machine's; the game only ever sees its salted hash.</summary>
    public string? DeviceId { get; private set; }

    /// <summary>A stand-in advertising id; none by default, as the desktop has none.</summary>
    public string? AdvertisingId { get; private set; }

    public bool AdvertisingTrackingEnabled { get; private set; } = true;

    public string ProductionAccessHost { get; private set; } = PublisherSettings.DefaultProductionAccessHost;

    public string DevelopmentAccessHost { get; private set; } = PublisherSettings.DefaultDevelopmentAccessHost;

    public int DevelopmentAccessPort { get; private set; } = PublisherSettings.DefaultDevelopmentAccessPort;

    public string PackageIdentifier { get; private set; } = GameFacts.PackageIdentifier;

    /// <summary>Overrides the game scene's interstitial interval (30 s) when set.</summary>
    public float? InterstitialInterval { get; private set; }

    public double AdFillRate { get; private set; } = PublisherSettings.DefaultAdFillRate;

    public double AdLatencySeconds { get; private set; } = PublisherSettings.DefaultAdLatencySeconds;

    public double AccessTimeoutSeconds { get; private set; } = PublisherSettings.DefaultAccessTimeoutSeconds;

    /// <summary>The language to show ("zh" or "en"); null keeps the player's own choice.</summary>
    public string? Language { get; private set; }

    /// <summary>Anti-aliasing: the 3D scene's internal scale, 1 (off) to 2 (four samples a pixel).</summary>
    public float RenderScale { get; private set; } = Engine.Backends.RenderScale.Min;

    /// <summary>Days the review stand-in keeps a shown rating card from showing again (the platform's quota).</summary>
    public double ReviewQuotaDays { get; private set; } = Granwalk.Sdks.ReviewSettings.DefaultQuotaDays;

    /// <summary>Where the settings came from, for the start-up line.</summary>
    public string Source { get; private set; } = "built-in defaults";

    /// <summary>
    /// Reads the settings. A file named with --settings that is missing, and any settings file that is
    /// not a regular file, is over <see cref="MaxFileBytes"/> or cannot be read, stops the run.
    /// </summary>
    /// <exception cref="UsageException">The settings file cannot be used.</exception>
    public static AppSettings Load(string? explicitFile, string dataFolder)
    {
        var file = explicitFile ?? Path.Combine(dataFolder, FileName);
        var settings = explicitFile is not null || Path.Exists(file) ? Parse(ReadFile(file), file) : new AppSettings();
        var fromEnvironment = Environment.GetEnvironmentVariable(SdkKeyVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            settings.AdSdkKey = fromEnvironment;
        }

        return settings;
    }

    /// <summary>Settings from a file's text, each key checked on its own; <paramref name="file"/> names it in warnings.</summary>
    public static AppSettings Parse(string json, string file)
    {
        var settings = new AppSettings { Source = file };
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"Settings file {file} is not valid JSON ({e.Message}); using the built-in defaults.");
            return new AppSettings();
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Settings file {file} does not hold a JSON object; using the built-in defaults.");
                return new AppSettings();
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                var key = Keys.FirstOrDefault(k => k.Name == member.Name);
                if (key is null)
                {
                    Log.Warning($"Settings: unknown key \"{member.Name}\" in {file}; ignored.");
                }
                else if (key.Apply(settings, member.Value) is { } reason)
                {
                    Log.Warning($"Settings: \"{key.Name}\" in {file} {reason}; using its default {key.DefaultJson}.");
                }
            }
        }

        return settings;
    }

    private static string ReadFile(string file)
    {
        if (Directory.Exists(file))
        {
            throw new UsageException($"settings: {file} is a folder, not a file");
        }

        if (!File.Exists(file))
        {
            throw new UsageException($"settings: {file} does not exist");
        }

        if (!FileKind.IsRegularFile(file))
        {
            throw new UsageException($"settings: {file} is not a regular file");
        }

        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[MaxFileBytes + 1];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
            {
                length += read;
            }

            if (length > MaxFileBytes)
            {
                throw new UsageException($"settings: {file} is over {MaxFileBytes / 1024} KB, too big for a settings file");
            }

            // An editor's byte order mark (Notepad writes one) is no JSON: it would discard every key.
            var bom = buffer.AsSpan(0, length).StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            return Encoding.UTF8.GetString(buffer, bom, length - bom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"settings: {file} could not be read ({e.Message})");
        }
    }

    private static bool IdLength(string value) => value.Length <= 256;

    private static string? Text(JsonElement e, Action<string> set, Func<string, bool>? valid = null, string? expected = null)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            return $"is {Describe(e)}, not a text";
        }

        var value = e.GetString()!;
        if (valid is not null && !valid(value))
        {
            return $"is not {expected}";
        }

        set(value);
        return null;
    }

    private static string? Host(JsonElement e, Action<string> set) =>
        Text(e, set, v => Uri.CheckHostName(v) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6, "a host name or address (no port, path or spaces)");

    private static string? Number(JsonElement e, double min, double max, Action<double> set)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var value))
        {
            return $"is {Describe(e)}, not a number";
        }

        if (!(value >= min && value <= max))
        {
            return $"is out of range ({Invariant(min)} to {Invariant(max)})";
        }

        set(value);
        return null;
    }

    private static string? Whole(JsonElement e, int min, int max, Action<int> set)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var value))
        {
            return $"is {Describe(e)}, not a whole number";
        }

        if (value < min || value > max)
        {
            return $"is out of range ({Invariant(min)} to {Invariant(max)})";
        }

        set(value);
        return null;
    }

    private static string? Flag(JsonElement e, Action<bool> set)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return $"is {Describe(e)}, not true or false";
        }

        set(e.GetBoolean());
        return null;
    }

    /// <summary>Keys whose default is null take null as a value; anything else goes to <paramref name="read"/>.</summary>
    private static string? Optional(JsonElement e, Action setNull, Func<string?> read)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            setNull();
            return null;
        }

        return read();
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    private static string Invariant(double value) => value.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageName();

    /// <summary>One key of the file: its name, how to read its value, and how to take one from the file.</summary>
    internal sealed class SettingKey(string name, Func<AppSettings, object?> read, Func<AppSettings, JsonElement, string?> apply)
    {
        public string Name { get; } = name;

        /// <summary>The default as JSON text, as the README's table shows it.</summary>
        public string DefaultJson => JsonSerializer.Serialize(read(new AppSettings()));

        public object? ValueIn(AppSettings settings) => read(settings);

        /// <summary>Takes the value; returns why it was refused, or null.</summary>
        public string? Apply(AppSettings settings, JsonElement value) => apply(settings, value);
    }
}
