/*
 * Checks which access records a start sends, what they contain and how a failed attempt is
 * retried. Each test starts the accessor, directly or through EveryDay.initialize, and pumps
 * frames until a log line tells the outcome; then it reads the requests the server received and
 * the day stored in PlayerPrefs. Days, retry delays and attempt timeouts pass only when the test
 * moves Clock, so waiting for a log line does not bring a retry closer.
 */
using System.Text.Json;
using Granwalk.Engine.Platform;
using Larkmoor;

namespace Granwalk.Game.Tests.Services;

public sealed class AccessTests : AccessTest
{
    public AccessTests()
    {
        // Has to come before EveryDay.initialize, whose accessor posts to this port on 127.0.0.1.
        PublisherSettings.DevelopmentAccessPort = Server.Port;
    }

    [Fact]
    public void TheFirstStartPostsOneInstallRecordAndStoresTheDay()
    {
        EveryDay.initialize();
        PumpUntil(() => LogLines.Messages.Any(m => m.StartsWith("[EVERYDAY] SUCCESSFUL: ", StringComparison.Ordinal)));

        var request = Assert.Single(Server.Requests);
        Assert.Equal(("POST", "/client/access", "application/json"), (request.Method, request.Path, request.ContentType));
        var cuid = EveryDay.CustomUserID;
        // The id is not known beforehand, so its shape is checked here and its value then goes
        // into the expected body.
        Assert.Matches("^[0-9a-f]{32}$", cuid);
        var expected = "{\"cc\":\"US\",\"platform\":\"unknown\",\"packageName\":\"" + AppInfo.PackageIdentifier + "\",\"cuid\":\"" + cuid
            + "\",\"idfv\":\"" + AppInfo.DeviceUniqueIdentifier + "\",\"idfa\":\"\",\"accessType\":\"install\"}";
        // Compared as text, so the order of the fields and the empty idfa matter as much as the
        // values.
        Assert.Equal(expected, request.Body);
        Assert.Equal(
            ["[EVERYDAY] INIT", "[EVERYDAY] ACCESSOR", "[EVERYDAY] Did Access Today? False", $"[EVERYDAY] Posting V2 http://127.0.0.1:{Server.Port}/client/access", "[EVERYDAY] SUCCESSFUL: 200"],
            LogLines.Messages);
        Assert.Equal(Today, PlayerPrefs.GetString(Accessor.LAST_ACCESS));
        // With a default of 1, a missing key would fail: the 0 must really have been stored.
        Assert.Equal(0, PlayerPrefs.GetInt(Identifier.trackingEnabled, 1));
        Assert.Equal(1, EveryDay.accessor!.Attempts);
        // Nothing is left on the clock after a success, neither a retry nor the attempt's timeout.
        Assert.Null(Clock.NextDueIn);
    }

    [Fact]
    public void ALaterStartPostsAnAccessOnTheDesktopAndNothingOnAPhoneTheSameDay()
    {
        // Makes the day look already recorded: the phone accessor stops at that check with 0
        // attempts, while the desktop start below still posts.
        PlayerPrefs.SetString(Accessor.LAST_ACCESS, Today);
        var cuid = new Identifier(null).CustomUser;
        // Two separate identifiers agree because the id is kept between them; the posted body must
        // carry it too.
        Assert.Equal(cuid, new Identifier(null).CustomUser);

        var phone = new Accessor(onPhone: true, $"http://127.0.0.1:{Server.Port}/client/access", Clock);
        Assert.Equal(10, phone.RETRY_THRESHOLD);
        phone.Access();
        Assert.Equal(0, phone.Attempts);
        Assert.Contains("[EVERYDAY] Did Access Today? True", LogLines.Messages);

        EveryDay.initialize();
        // The desktop start replaces the stored day with a text that equals no date, so the day
        // check does not hold the post back.
        Assert.Equal("TEST", PlayerPrefs.GetString(Accessor.LAST_ACCESS));
        PumpUntil(() => LogLines.Count("[EVERYDAY] SUCCESSFUL: 200") == 1);
        using var body = JsonDocument.Parse(Assert.Single(Server.Requests).Body);
        Assert.Equal("access", body.RootElement.GetProperty("accessType").GetString());
        Assert.Equal(cuid, body.RootElement.GetProperty("cuid").GetString());
    }

    [Fact]
    public void TheNextUniversalDayPostsAgainAsAnAccess()
    {
        var phone = new Accessor(onPhone: true, $"http://127.0.0.1:{Server.Port}/client/access", Clock);
        phone.Access();
        PumpUntil(() => LogLines.Count("[EVERYDAY] SUCCESSFUL: 200") == 1);
        // Kept before the clock moves, because Today is worked out from the clock at each read.
        var firstDay = Today;

        Clock.Advance(TimeSpan.FromDays(1));
        new Accessor(onPhone: true, $"http://127.0.0.1:{Server.Port}/client/access", Clock).Access();
        // The log count runs on from the first post, so the second success is number 2.
        PumpUntil(() => LogLines.Count("[EVERYDAY] SUCCESSFUL: 200") == 2);

        var kinds = Server.Requests.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("accessType").GetString());
        Assert.Equal(["install", "access"], kinds);
        Assert.NotEqual(firstDay, Today);
        Assert.Equal(Today, PlayerPrefs.GetString(Accessor.LAST_ACCESS));
    }

    [Theory]
    [InlineData(ServerMode.Reset)]
    [InlineData(ServerMode.Hang)]
    public void AResetOrAnAttemptThatTimesOutCountsAsANetworkErrorAndIsRetried(ServerMode mode)
    {
        Server.Mode = mode;
        EveryDay.initialize();
        if (mode == ServerMode.Hang)
        {
            // A start's attempt goes out in the frame after the first; then the frames go on and only
            // the accessor's clock can time it out.
            Tick(2);
            // Makes sure the server holds the attempt before more frames run; otherwise the check
            // for no error could pass with nothing sent.
            Server.WaitForRequests(1);
            Tick(3);
            Assert.Equal(0, LogLines.Count("[EVERYDAY] ERROR: 0"));
            PassAttemptTimeout();
        }

        PumpUntil(() => LogLines.Count("[EVERYDAY] ERROR: 0") == 1);
        // Switched before the delay passes, so that the retry already meets a server that answers.
        Server.Mode = ServerMode.Ok;
        PassRetryDelay();
        PumpUntil(() => LogLines.Count("[EVERYDAY] SUCCESSFUL: 200") == 1);
        // The failed attempt and its single retry.
        Assert.Equal(2, Server.Requests.Count);
        Assert.Equal(Today, PlayerPrefs.GetString(Accessor.LAST_ACCESS));
    }

    [Fact]
    public void TrackingWithAnAdvertisingIdSendsIt()
    {
        // Both are set before the start that builds the record; the first-start test, which sets
        // neither, expects an empty idfa.
        AppInfo.AdvertisingIdentifier = "ad-id-1";
        AppInfo.AdvertisingTrackingEnabled = true;
        EveryDay.initialize();
        PumpUntil(() => LogLines.Count("[EVERYDAY] SUCCESSFUL: 200") == 1);
        using var body = JsonDocument.Parse(Server.Requests[0].Body);
        Assert.Equal("ad-id-1", body.RootElement.GetProperty("idfa").GetString());
    }
}
