using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Granwalk.Game.Tests.Services;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// A headless run given a known SDK key (through the environment) and known device and advertising
/// ids (through the settings file) leaves none of them in clear in the log, the console or any file of
/// the data folder; the folder it creates is owner-only and so is every file in it. The run is shown to
/// have used all three (the access record it posts carries the advertising id and the device id's
/// salted hash, and the ad SDK starts with a key), so the scan cannot pass on secrets that never came in.
/// </summary>
[Collection(nameof(SecretScanTests))]
public sealed class SecretScanTests : IDisposable
{
    private const string SdkKey = "proofKEY7Hq2Lw9ZxV4mN8bR1tY6cF3jD5sA0gU";
    private const string DeviceId = "proof-device-5e1f0c7a-93b2";
    private const string AdvertisingId = "4b1d9e77-aa10-4c3f-8d2e-proofadid01";

    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-secrets-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void NoSecretIsLeftInClearAndTheDataIsOwnerOnly()
    {
        var data = Path.Combine(_root, "data");
        var settings = Path.Combine(_root, "settings.json");
        var log = Path.Combine(_root, "run.log");
        using var access = new LoopbackServer();
        File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["deviceId"] = DeviceId,
            ["advertisingId"] = AdvertisingId,
            ["adLatencySeconds"] = 0.2,
            ["developmentAccessPort"] = access.Port,
        }));

        var run = AppRun.Start(
            ["--headless", "--frames", "400", "--data-dir", data, "--settings", settings, "--log-file", log, "--report", Path.Combine(_root, "report.json")],
            new Dictionary<string, string> { ["GRANWALK_AD_SDK_KEY"] = SdkKey });

        Assert.True(run.ExitCode == 0, run.Output);
        access.WaitForRequests(1);
        using (var record = JsonDocument.Parse(access.Requests[0].Body))
        {
            Assert.Equal(AdvertisingId, record.RootElement.GetProperty("idfa").GetString());
            var salted = SHA256.HashData(Encoding.UTF8.GetBytes(GameFacts.DeviceIdSalt + DeviceId));
            Assert.Equal(Convert.ToHexStringLower(salted[..16]), record.RootElement.GetProperty("idfv").GetString());
        }

        var adsRecords = File.ReadAllLines(Path.Combine(data, "ads.jsonl"));
        Assert.Contains(adsRecords, line => line.Contains("\"initializeSdk\"", StringComparison.Ordinal) && line.Contains("\"hasSdkKey\":true", StringComparison.Ordinal));

        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        Assert.Contains(files, f => Path.GetFileName(f) == "prefs.json");
        var scanned = files.Append(log).Append(Path.Combine(_root, "report.json"))
            .Select(f => (Name: f, Text: Encoding.UTF8.GetString(File.ReadAllBytes(f))))
            .Append(("console", run.Output));
        foreach (var (name, text) in scanned)
        {
            foreach (var secret in new[] { SdkKey, DeviceId, AdvertisingId })
            {
                Assert.False(text.Contains(secret, StringComparison.OrdinalIgnoreCase), $"{name} holds \"{secret}\" in clear");
            }
        }

        const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(OwnerReadWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        foreach (var file in files)
        {
            Assert.True(File.GetUnixFileMode(file) == OwnerReadWrite, $"{file} is {File.GetUnixFileMode(file)}");
        }

        foreach (var folder in Directory.GetDirectories(data, "*", SearchOption.AllDirectories))
        {
            Assert.Equal(OwnerReadWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
    }
}
