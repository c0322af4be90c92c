using System.Diagnostics;
using Granwalk.Engine.Platform;
using Granwalk.Game.Tests.Services;
using Larkmoor;

namespace Granwalk.Game.Tests.Proof;

/// <summary>
/// The daily access record against faults the basic access tests leave out: a server error followed
/// by success, nothing listening at all, and a server that hangs past the timeout on every attempt.
/// Attempts and their spacing follow the retry rule, no frame of the loop waits for the network, and a
/// run that gives up leaves the store as it was.
/// </summary>
public sealed class AccessFaultTests : ServicesTest, IDisposable
{
    private const double MaxFrameMs = 50;
    private const double TimeoutSeconds = 0.4;

    private readonly LoopbackServer _server = new();
    private readonly TimedLog _timed = new();
    private double _slowestFrameMs;

    public AccessFaultTests()
    {
        PublisherSettings.AccessTimeoutSeconds = TimeoutSeconds;
        Log.AddSink(_timed);
    }

    void IDisposable.Dispose()
    {
        _server.Dispose();
        Dispose();
    }

    [Fact]
    public void AServerErrorThenSuccessStoresTheDayAfterOneRetry()
    {
        PublisherSettings.DevelopmentAccessPort = _server.Port;
        _server.Mode = ServerMode.ServerError;
        EveryDay.initialize();
        TimedTickUntil(() => _server.Requests.Count == 1);
        _server.Mode = ServerMode.Ok;
        TimedTickUntil(() => LogLines.Count("[EVERYDAY] SUCCESSFUL: 200") == 1);

        var requests = _server.Requests;
        Assert.Equal(2, requests.Count);
        Assert.Equal(requests[0].Body, requests[1].Body);
        Assert.InRange((requests[1].ReceivedAt - ErrorTimes()[0]).TotalMilliseconds, 2950, 4000);
        Assert.Equal(1, LogLines.Count("[EVERYDAY] ERROR: 500"));
        Assert.Equal(DateTime.UtcNow.ToShortDateString(), PlayerPrefs.GetString(Accessor.LAST_ACCESS));
        Assert.Equal(2, EveryDay.accessor!.Attempts);
        AssertNoFrameWaited();
    }

    public static TheoryData<string> GivingUpFaults() => ["nothing listening", "hang past the timeout"];

    [Theory]
    [MemberData(nameof(GivingUpFaults))]
    public void EveryAttemptFailingMeansFourAttemptsThreeSecondsApartAndAnUnchangedStore(string fault)
    {
        if (fault == "hang past the timeout")
        {
            PublisherSettings.DevelopmentAccessPort = _server.Port;
            _server.Mode = ServerMode.Hang;
        }

        EveryDay.initialize();
        TimedTickUntil(() => LogLines.Messages.Any(m => m.StartsWith("[EVERYDAY] ERROR: ", StringComparison.Ordinal)));
        PlayerPrefs.Save();
        var storeAfterFirstFailure = File.ReadAllBytes(PlayerPrefs.FilePath!);
        TimedTickUntil(() => EveryDay.accessor!.Attempts == 4 && ErrorTimes().Count == 3, wallSeconds: 25);
        TimedTickFor(TimeoutSeconds + 0.3);

        var errors = ErrorTimes();
        Assert.Equal(3, errors.Count);
        Assert.Equal(3, LogLines.Count("[EVERYDAY] ERROR: 0"));
        for (var i = 1; i < errors.Count; i++)
        {
            // Each retry waits 3 s after the failure before it, then fails at once or at the timeout.
            var expected = 3000 + (fault == "nothing listening" ? 0 : TimeoutSeconds * 1000);
            Assert.InRange((errors[i] - errors[i - 1]).TotalMilliseconds, expected - 50, expected + 1000);
        }

        if (fault == "hang past the timeout")
        {
            Assert.Equal(4, _server.Requests.Count);
        }

        Assert.Equal(4, EveryDay.accessor!.Attempts);
        Assert.False(PlayerPrefs.HasKey(Accessor.LAST_ACCESS));
        PlayerPrefs.Save();
        Assert.Equal(storeAfterFirstFailure, File.ReadAllBytes(PlayerPrefs.FilePath!));
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
        AssertNoFrameWaited();
    }

    private List<DateTime> ErrorTimes() => _timed.TimesOf("[EVERYDAY] ERROR: ");

    private void AssertNoFrameWaited()
        => Assert.True(_slowestFrameMs < MaxFrameMs, $"the slowest frame took {_slowestFrameMs:0.0} ms");

    private void TimedTickUntil(Func<bool> condition, double wallSeconds = 15)
    {
        var limit = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "condition not met in time");
            TimedTick();
        }
    }

    private void TimedTickFor(double wallSeconds)
    {
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < until)
        {
            TimedTick();
        }
    }

    private void TimedTick()
    {
        var started = Stopwatch.GetTimestamp();
        Tick();
        _slowestFrameMs = Math.Max(_slowestFrameMs, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        Thread.Sleep(2);
    }

    /// <summary>Log lines with the wall time each was written.</summary>
    private sealed class TimedLog : ILogSink
    {
        private readonly List<(DateTime At, string Message)> _lines = [];

        public void Write(LogLevel level, string message)
        {
            lock (_lines)
            {
                _lines.Add((DateTime.UtcNow, message));
            }
        }

        public List<DateTime> TimesOf(string prefix)
        {
            lock (_lines)
            {
                return [.. _lines.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.At)];
            }
        }
    }
}
