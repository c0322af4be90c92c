using Granwalk.Engine.Platform;
using Granwalk.Game.Tests.Services;
using Larkmoor;

namespace Granwalk.Game.Tests.Proof;

/// <summary>
/// The daily access record against faults the basic access tests leave out: a server error followed
/// by success, runs where every attempt fails (server errors, nothing listening, a server that hangs
/// past the timeout), redirects, endless bodies and addresses that are not http. Attempts and their
/// spacing follow the retry rule on the accessor's clock, and a run that gives up leaves the store as
/// it was.
/// </summary>
public sealed class AccessFaultTests : AccessTest
{
    [Fact]
    public void AServerErrorThenSuccessStoresTheDayAfterOneRetry()
    {
        // The port has to be set before initialize, which starts the first attempt at once.
        PublisherSettings.DevelopmentAccessPort = Server.Port;
        Server.Mode = ServerMode.ServerError;
        EveryDay.initialize();
        PumpUntil(() => LogLines.Count("[EVERYDAY] ERROR: 500") == 1);
        // The server recovers only after the first failure is logged, so the first request is
        // certain to meet the 500.
        Server.Mode = ServerMode.Ok;
        PassRetryDelay();
        PumpUntil(() => LogLines.Count("[EVERYDAY] SUCCESSFUL: 200") == 1);

        var requests = Server.Requests;
        Assert.Equal(2, requests.Count);
        Assert.Equal(requests[0].Body, requests[1].Body);
        Assert.Equal(1, LogLines.Count("[EVERYDAY] ERROR: 500"));
        Assert.Equal(Today, PlayerPrefs.GetString(Accessor.LAST_ACCESS));
        Assert.Equal(2, EveryDay.accessor!.Attempts);
    }

    public static TheoryData<string, string> GivingUpFaults() => new()
    {
        { "server error", "[EVERYDAY] ERROR: 500" },
        { "nothing listening", "[EVERYDAY] ERROR: 0" },
        { "hang past the timeout", "[EVERYDAY] ERROR: 0" },
    };

    [Theory]
    [MemberData(nameof(GivingUpFaults))]
    public void EveryAttemptFailingMeansFourAttemptsThreeSecondsApartAndAnUnchangedStore(string fault, string errorLine)
    {
        if (fault != "nothing listening")
        {
            PublisherSettings.DevelopmentAccessPort = Server.Port;
            Server.Mode = fault == "server error" ? ServerMode.ServerError : ServerMode.Hang;
        }

        EveryDay.initialize();
        byte[]? storeAfterFirstFailure = null;
        for (var attempt = 1; attempt <= 4; attempt++)
        {
            Assert.Equal(attempt, EveryDay.accessor!.Attempts);
            if (fault == "hang past the timeout")
            {
                if (attempt == 1)
                {
                    // A start's attempt goes out in the frame after the first.
                    Tick(2);
                }

                Server.WaitForRequests(attempt);
                PassAttemptTimeout();
            }

            if (attempt < 4)
            {
                PumpUntil(() => LogLines.Count(errorLine) == attempt);
                PlayerPrefs.Save();
                storeAfterFirstFailure ??= File.ReadAllBytes(PlayerPrefs.FilePath!);
                PassRetryDelay();
                PumpUntil(() => EveryDay.accessor.Attempts == attempt + 1);
            }
            else
            {
                // The last failure is handled without a log line and arms no further retry.
                PumpNextPost();
            }
        }

        Assert.Null(Clock.NextDueIn);
        Clock.Advance(TimeSpan.FromHours(1));
        Tick(3);
        Assert.Equal(4, EveryDay.accessor!.Attempts);
        Assert.Equal(3, LogLines.Count(errorLine));
        Assert.Equal(fault == "nothing listening" ? 0 : 4, Server.Requests.Count);
        Assert.False(PlayerPrefs.HasKey(Accessor.LAST_ACCESS));
        PlayerPrefs.Save();
        Assert.Equal(storeAfterFirstFailure, File.ReadAllBytes(PlayerPrefs.FilePath!));
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("307 to another host", "[EVERYDAY] ERROR: 307")]
    [InlineData("endless chunks", "[EVERYDAY] ERROR: 200")]
    public void ARedirectOrAnEndlessBodyIsRetriedAndNeverStoresTheDay(string answer, string errorLine)
    {
        // This server is where the redirect points; its empty request list proves the redirect
        // wasn't followed.
        var elsewhere = AnotherServer();
        PublisherSettings.DevelopmentAccessPort = Server.Port;
        Server.Reply = new HostileAnswers(elsewhere).For(answer);
        EveryDay.initialize();
        PumpUntil(() => LogLines.Count(errorLine) == 1);
        PassRetryDelay();
        // A second error line means the retry met the same answer. For endless chunks the status
        // is 200, yet the attempt still counts as failed because the body never ends.
        PumpUntil(() => LogLines.Count(errorLine) == 2);

        Assert.Equal(2, Server.Requests.Count);
        Assert.Empty(elsewhere.Requests);
        Assert.False(PlayerPrefs.HasKey(Accessor.LAST_ACCESS));
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AnAccessorWithAFileAddressRetriesAsOnANetworkError()
    {
        // The accessor is built directly so that it can be given the address; the failure shows as
        // status 0, as when nothing is listening.
        var accessor = new Accessor(onPhone: false, "file:///etc/passwd", Clock);
        accessor.Access();
        PumpUntil(() => LogLines.Count("[EVERYDAY] ERROR: 0") == 1);
        PassRetryDelay();
        PumpUntil(() => accessor.Attempts == 2);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
