using System.Text.Json;
using Granwalk.Engine.Platform;
using Larkmoor;

namespace Granwalk.Game.Tests.Services;

public sealed class AccessTests : ServicesTest, IDisposable
{
    private readonly LoopbackServer _server = new();

    public AccessTests()
    {
        PublisherSettings.DevelopmentAccessPort = _server.Port;
    }

    private static string Today => DateTime.UtcNow.ToShortDateString();

    void IDisposable.Dispose()
    {
        _server.Dispose();
        Dispose();
    }

    [Fact]
    public void TheFirstStartPostsOneInstallRecordAndStoresTheDay()
    {
        EveryDay.initialize();
        TickUntil(() => LogLines.Messages.Any(m => m.StartsWith("[EVERYDAY] SUCCESSFUL: ", StringComparison.Ordinal)));
        TickFor(0.2);

        var request = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/client/access", "application/json"), (request.Method, request.Path, request.ContentType));
        var cuid = EveryDay.CustomUserID;
        Assert.Matches("^[0-9a-f]{32}$", cuid);
        var expected = "{\"cc\":\"US\",\"platform\":\"unknown\",\"packageName\":\"" + AppInfo.PackageIdentifier + "\",\"cuid\":\"" + cuid
            + "\",\"idfv\":\"" + AppInfo.DeviceUniqueIdentifier + "\",\"idfa\":\"\",\"accessType\":\"install\"}";
        Assert.Equal(expected, request.Body);
        Assert.Equal(
            ["[EVERYDAY] INIT", "[EVERYDAY] ACCESSOR", "[EVERYDAY] Did Access Today? False", $"[EVERYDAY] Posting V2 http://127.0.0.1:{_server.Port}/client/access", "[EVERYDAY] SUCCESSFUL: 200"],
            LogLines.Messages);
        Assert.Equal(Today, PlayerPrefs.GetString(Accessor.LAST_ACCESS));
        Assert.Equal(0, PlayerPrefs.GetInt(Identifier.trackingEnabled, 1));
    }

    [Fact]
    public void ALaterStartPostsAnAccessOnTheDesktopAndNothingOnAPhoneTheSameDay()
    {
        PlayerPrefs.SetString(Accessor.LAST_ACCESS, Today);
        var cuid = new Identifier(null).CustomUser;
        Assert.Equal(cuid, new Identifier(null).CustomUser);

        var phone = new Accessor(onPhone: true, $"http://127.0.0.1:{_server.Port}/client/access");
        Assert.Equal(10, phone.RETRY_THRESHOLD);
        phone.Access();
        TickFor(0.3);
        Assert.Empty(_server.Requests);
        Assert.Contains("[EVERYDAY] Did Access Today? True", LogLines.Messages);

        EveryDay.initialize();
        Assert.Equal("TEST", PlayerPrefs.GetString(Accessor.LAST_ACCESS));
        TickUntil(() => _server.Requests.Count == 1);
        using var body = JsonDocument.Parse(_server.Requests[0].Body);
        Assert.Equal("access", body.RootElement.GetProperty("accessType").GetString());
        Assert.Equal(cuid, body.RootElement.GetProperty("cuid").GetString());
    }

    [Fact]
    public void AFailingServerGetsFourAttemptsThreeSecondsApartAndTheStoreStaysNew()
    {
        _server.Mode = ServerMode.ServerError;
        EveryDay.initialize();
        TickUntil(() => _server.Requests.Count == 4, wallSeconds: 30);
        TickFor(3.5);

        var times = _server.Requests.Select(r => r.ReceivedAt).ToArray();
        Assert.Equal(4, times.Length);
        for (var i = 1; i < times.Length; i++)
        {
            var gap = (times[i] - times[i - 1]).TotalMilliseconds;
            Assert.InRange(gap, 3000, 4500);
        }

        Assert.Equal(3, LogLines.Count("[EVERYDAY] ERROR: 500"));
        Assert.False(PlayerPrefs.HasKey(Accessor.LAST_ACCESS));
        Assert.Equal(4, EveryDay.accessor!.Attempts);
    }

    [Theory]
    [InlineData(ServerMode.Reset)]
    [InlineData(ServerMode.Hang)]
    public void AResetOrAnAttemptThatTimesOutCountsAsANetworkErrorAndIsRetried(ServerMode mode)
    {
        _server.Mode = mode;
        PublisherSettings.AccessTimeoutSeconds = 0.5;
        EveryDay.initialize();
        TickUntil(() => LogLines.Count("[EVERYDAY] ERROR: 0") == 1, wallSeconds: 10);
        _server.Mode = ServerMode.Ok;
        TickUntil(() => LogLines.Count("[EVERYDAY] SUCCESSFUL: 200") == 1, wallSeconds: 10);
        Assert.Equal(2, _server.Requests.Count);
        Assert.Equal(Today, PlayerPrefs.GetString(Accessor.LAST_ACCESS));
    }

    [Fact]
    public void TrackingWithAnAdvertisingIdSendsIt()
    {
        AppInfo.AdvertisingIdentifier = "ad-id-1";
        AppInfo.AdvertisingTrackingEnabled = true;
        EveryDay.initialize();
        TickUntil(() => _server.Requests.Count == 1);
        using var body = JsonDocument.Parse(_server.Requests[0].Body);
        Assert.Equal("ad-id-1", body.RootElement.GetProperty("idfa").GetString());
    }
}
