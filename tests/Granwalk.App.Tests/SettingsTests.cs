/*
 * Feeds settings JSON to AppSettings and checks both the values that come out and the lines logged
 * on the way. Most tests call Parse on a string and then read the memory sink, which the
 * constructor attaches; xUnit builds a new instance for every case, so each starts with an empty
 * sink. One test goes through Load with a real file, and the last two compare the settings with
 * the README table and the static PublisherSettings, which they reset because its values outlive a
 * test.
 */
using System.Text.Json;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;
using Larkmoor;

namespace Granwalk.App.Tests;

public sealed class SettingsTests : RunTest
{
    /// <summary>
    /// Passed to Parse as the name that log messages must repeat. It hides System.IO.File inside
    /// this class, so real file calls are spelled out in full.
    /// </summary>
    private const string File = "/somewhere/granwalk.settings.json";

    private readonly MemoryLogSink _log = new();

    public SettingsTests()
    {
        Log.AddSink(_log);
    }

    /// <summary>
    /// Pairs of a key and its raw JSON text, so a string carries its own quotes: "\"8888\"" is a
    /// JSON string where the port has to be a number.
    /// </summary>
    public static TheoryData<string, string> BadValues() => new()
    {
        { "adSdkKey", "null" },
        { "packageIdentifier", "null" },
        { "packageIdentifier", "\"not a package\"" },
        { "developmentAccessHost", "\"bad host/x\"" },
        { "developmentAccessHost", "\"127.0.0.1:9999\"" },
        { "productionAccessHost", "\"\"" },
        { "developmentAccessPort", "0" },
        { "developmentAccessPort", "\"8888\"" },
        { "accessTimeoutSeconds", "1e300" },
        { "accessTimeoutSeconds", "0" },
        { "adFillRate", "1.5" },
        { "adLatencySeconds", "-1" },
        { "interstitialInterval", "\"30\"" },
        { "advertisingTrackingEnabled", "\"yes\"" },
        { "deviceId", "42" },
        { "language", "\"fr\"" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueKeepsItsDefaultWithOneWarningAndTheOtherKeysStand(string key, string value)
    {
        var good = new Dictionary<string, string>
        {
            ["adSdkKey"] = "\"key-from-the-file\"",
            ["developmentAccessHost"] = "\"10.0.0.7\"",
            ["developmentAccessPort"] = "9090",
            ["packageIdentifier"] = "\"com.example.walk\"",
            ["adFillRate"] = "0.25",
        };
        // Replaces a good value or adds a further key: adFillRate 1.5 overwrites 0.25 and leaves
        // five keys, while deviceId 42 makes a sixth.
        good[key] = value;
        var json = "{" + string.Join(",", good.Select(p => $"\"{p.Key}\":{p.Value}")) + "}";

        var settings = AppSettings.Parse(json, File);

        // Single also proves that the good keys logged nothing.
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"\"{key}\"", line.Message);
        Assert.Contains(File, line.Message);
        // Parsed only after the log was checked, so it cannot affect that count; an empty object
        // yields every default.
        var fresh = AppSettings.Parse("{}", File);
        foreach (var k in AppSettings.Keys)
        {
            // The bad key and keys absent from the JSON must equal the default, the rest the value
            // given. Both sides are compared as serialized text, and a JsonElement keeps a number
            // as written, so good numbers need the serializer's own form: 0.25, not 0.250.
            var expected = k.Name == key || !good.TryGetValue(k.Name, out var goodValue)
                ? JsonSerializer.Serialize(k.ValueIn(fresh))
                : JsonSerializer.Serialize(JsonDocument.Parse(goodValue).RootElement);
            Assert.True(expected == JsonSerializer.Serialize(k.ValueIn(settings)), $"{k.Name}: {JsonSerializer.Serialize(k.ValueIn(settings))}, not {expected}");
        }
    }

    [Fact]
    public void NullWhereTheDefaultIsNullAndAMissingKeyAreNoMistake()
    {
        // Unlike adSdkKey in BadValues, these two keys accept null without a warning.
        var settings = AppSettings.Parse("{\"deviceId\": null, \"interstitialInterval\": null, \"advertisingId\": \"ad-1\"}", File);

        Assert.Empty(_log.Lines);
        Assert.Null(settings.DeviceId);
        Assert.Equal("ad-1", settings.AdvertisingId);
    }

    [Theory]
    [InlineData("{\"unknownKey\": 1, \"adFillRate\": 0.5}", LogLevel.Warning, "unknownKey")]
    [InlineData("[1, 2]", LogLevel.Error, "JSON object")]
    [InlineData("{\"adFillRate\": ", LogLevel.Error, "not valid JSON")]
    public void AnUnknownKeyOrAFileThatIsNoObjectIsNamedOnce(string json, LogLevel level, string said)
    {
        AppSettings.Parse(json, File);

        var line = Assert.Single(_log.Lines);
        Assert.Equal(level, line.Level);
        Assert.Contains(said, line.Message);
        Assert.Contains(File, line.Message);
    }

    [Fact]
    public void AFileSavedWithAByteOrderMarkIsReadWhole()
    {
        var folder = Directory.CreateTempSubdirectory("granwalk-settings-").FullName;
        try
        {
            var file = Path.Combine(folder, AppSettings.FileName);
            // This encoding makes WriteAllText put the bytes EF BB BF before the opening brace,
            // which a JSON reader given raw bytes would reject.
            System.IO.File.WriteAllText(file, "{\"adSdkKey\": \"key-1\", \"adFillRate\": 0.5}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

            var settings = AppSettings.Load(null, folder);

            Assert.Equal("key-1", settings.AdSdkKey);
            Assert.Empty(_log.Lines);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheReadmeTableTheSettingsAndThePublisherDefaultsAgree()
    {
        var table = ReadmeSettingsTable();
        // Compares in sequence, so the README rows must also stand in the order of
        // AppSettings.Keys.
        Assert.Equal(AppSettings.Keys.Select(k => k.Name), table.Keys);
        foreach (var key in AppSettings.Keys)
        {
            Assert.True(table[key.Name] == key.DefaultJson, $"{key.Name}: the README says {table[key.Name]}, the settings {key.DefaultJson}");
        }

        // Clears anything set earlier in the process, so the comparison sees the publisher's own
        // defaults.
        PublisherSettings.Reset();
        var defaults = new AppSettings();
        Assert.Equal(
            (defaults.ProductionAccessHost, defaults.DevelopmentAccessHost, defaults.DevelopmentAccessPort, defaults.AccessTimeoutSeconds, defaults.InterstitialInterval),
            (PublisherSettings.ProductionAccessHost, PublisherSettings.DevelopmentAccessHost, PublisherSettings.DevelopmentAccessPort, PublisherSettings.AccessTimeoutSeconds, PublisherSettings.InterstitialInterval));
    }

    [Fact]
    public void TheAccessUrlUsesTheConfiguredHostAndPort()
    {
        // An IPv6 literal contains colons, so the URL must bracket it to keep the port apart.
        var settings = AppSettings.Parse("{\"developmentAccessHost\": \"::1\", \"developmentAccessPort\": 9999}", File);
        try
        {
            PublisherSettings.DevelopmentAccessHost = settings.DevelopmentAccessHost;
            PublisherSettings.DevelopmentAccessPort = settings.DevelopmentAccessPort;

            Assert.Equal("http://[::1]:9999/client/access", PublisherSettings.DevelopmentAccessUrl);
        }
        finally
        {
            PublisherSettings.Reset();
        }
    }

    /// <summary>The README's settings table: key to default, as written.</summary>
    private static Dictionary<string, string> ReadmeSettingsTable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder holding the solution file; dir ends as null
        // if no parent has it.
        while (dir is not null && !System.IO.File.Exists(Path.Combine(dir.FullName, "Granwalk.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var lines = System.IO.File.ReadAllLines(Path.Combine(dir.FullName, "README.md"));
        // Skip(1) drops the heading itself, which also starts with "## " and would end TakeWhile
        // at once.
        var section = lines.SkipWhile(l => l != "## Settings").Skip(1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal));
        var table = new Dictionary<string, string>();
        foreach (var row in section.Where(l => l.StartsWith("| `", StringComparison.Ordinal)))
        {
            // A row starts with '|', so cell 0 is empty: "| `key` | `1` |" gives key in cell 1 and
            // 1 in cell 2.
            var cells = row.Split('|', StringSplitOptions.TrimEntries);
            table[cells[1].Trim('`')] = cells[2].Trim('`');
        }

        return table;
    }
}
