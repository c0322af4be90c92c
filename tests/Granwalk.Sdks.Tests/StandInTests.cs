using Granwalk.Engine.Loop;

namespace Granwalk.Sdks.Tests;

public sealed class StandInTests : SdkTest
{
    [Fact]
    public void AnalyticsRecordsParametersAsAnObjectInTheOrderLogged()
    {
        Analytics.LogEvent("Try", new Parameter("Stage", "Stage 001"), new Parameter("Retention", "Day 0"), new Parameter("value", 0.5));
        var record = Records("analytics").Single();
        Assert.Equal("Try", record.GetProperty("event").GetString());
        Assert.True(DateTime.TryParse(record.GetProperty("time").GetString(), out _));
        var parameters = record.GetProperty("parameters").EnumerateObject().Select(p => p.Name + "=" + p.Value).ToArray();
        Assert.Equal(["Stage=Stage 001", "Retention=Day 0", "value=0.5"], parameters);
    }

    [Fact]
    public void TheDependencyCheckCompletesOnAWorkerThread()
    {
        Analytics.SimulatedStatus = DependencyStatus.UnavailableMissing;
        var completedOn = 0;
        DependencyStatus? status = null;
        // ExecuteSynchronously runs the continuation on the thread that completes the task, so
        // completedOn names that thread and not another one from the pool.
        var continued = Analytics.CheckAndFixDependenciesAsync().ContinueWith(
            t =>
            {
                completedOn = Environment.CurrentManagedThreadId;
                status = t.IsCompletedSuccessfully ? t.Result : null;
            },
            TaskContinuationOptions.ExecuteSynchronously);
        // Blocks this thread without ticking, so the check has to finish without help from the
        // loop.
        Assert.True(((IAsyncResult)continued).AsyncWaitHandle.WaitOne(Patience.Limit), "the dependency check did not complete");
        Assert.Equal(DependencyStatus.UnavailableMissing, status);
        Assert.NotEqual(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal("UnavailableMissing", Records("analytics").Single().GetProperty("status").GetString());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SocialInitialisationCallsBackOnALaterFrame(bool fail, bool initialized)
    {
        Social.SimulateInitFailure = fail;
        var called = false;
        // Stores the thread check and not just true, so a callback on another thread would leave
        // called false and fail the test.
        Social.Init(() => called = MainThread.IsMainThread);
        Assert.False(called);
        Tick(2);
        Assert.True(called);
        Assert.Equal(initialized, Social.IsInitialized);
    }

    /// <summary>
    /// With NoNetwork the request yields no review info, so the launch block is skipped, stars goes
    /// unused and the record ends at requestComplete.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.NoError, 3, new[] { "requestReviewFlow", "requestComplete", "launchReviewFlow", "rated" })]
    [InlineData(ReviewErrorCode.NoNetwork, 0, new[] { "requestReviewFlow", "requestComplete" })]
    public void ReviewRequestEndsWithItsErrorCodeAndLaunchWaitsForTheDialog(ReviewErrorCode error, int stars, string[] expected)
    {
        ReviewSettings.RequestError = error;
        var dialog = new ScriptedDialog();
        ReviewSettings.Presenter = dialog;
        var manager = new ReviewManager();
        var request = manager.RequestReviewFlow();
        TickSeconds(0.4);
        Assert.True(request.IsDone);
        Assert.Equal(error, request.Error);
        if (request.GetResult() is { } info)
        {
            var launch = manager.LaunchReviewFlow(info);
            Tick(3);
            Assert.False(launch.IsDone);
            // No tick follows the answer: the launch must be done as soon as the callback returns.
            dialog.Answer!(stars);
            Assert.True(launch.IsDone);
        }

        Assert.Equal(expected, Events("review"));
    }

    /// <summary>
    /// With a 365-day quota, stamps 10 days back or 300 days ahead hold the card, while 400 days
    /// either way lets it show. The 14-digit text is stored as it stands and counts as damaged.
    /// </summary>
    [Theory]
    [InlineData("-10", false)]
    [InlineData("+1", false)]
    [InlineData("+300", false)]
    [InlineData("-400", true)]
    [InlineData("+400", true)]
    [InlineData("99999999999999", true)]
    public void AStampWithinTheQuotaEitherWayHoldsTheCardAndADamagedOneIsSetAside(string stored, bool shown)
    {
        var now = new DateTimeOffset(2027, 3, 10, 12, 0, 0, TimeSpan.Zero);
        Engine.Platform.WallClock.Use(new FixedClock(now));
        ReviewSettings.QuotaDays = 365;

        // "+N" / "-N": a card shown N days after or before now (after: the clock was set back since); else the text as stored.
        var days = stored.Length < 5 ? int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture) : (int?)null;
        // Length tells the two kinds apart: "+300" has four characters and becomes a date, so an
        // offset such as "-1000" would be stored as raw text.
        var text = days is { } d ? now.AddDays(d).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture) : stored;
        Engine.Platform.PlayerPrefs.SetString("InAppReview.ShownAtUnixSeconds", text);
        try
        {
            LaunchAndCheck(now, text, days is null ? stored : null, shown);
        }
        finally
        {
            // Preferences and clock are static and would otherwise carry over into later tests.
            Engine.Platform.PlayerPrefs.DeleteKey("InAppReview.ShownAtUnixSeconds");
            Engine.Platform.WallClock.Reset();
        }
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private void LaunchAndCheck(DateTimeOffset now, string text, string? damaged, bool shown)
    {
        var dialog = new ScriptedDialog();
        ReviewSettings.Presenter = dialog;
        var manager = new ReviewManager();
        var request = manager.RequestReviewFlow();
        TickSeconds(0.4);
        var launch = manager.LaunchReviewFlow(request.GetResult());
        Tick(2);

        // Answer is set only by Open, so a non-null value proves the dialog was opened.
        Assert.Equal(shown, dialog.Answer is not null);
        // A held card finishes the launch by itself within two ticks; a shown one stays pending
        // because nobody answers here.
        Assert.Equal(!shown, launch.IsDone);
        // The stamp is renewed when the card opens, before any answer; a held card leaves the old
        // text untouched.
        Assert.Equal(shown ? now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture) : text, Engine.Platform.PlayerPrefs.GetString("InAppReview.ShownAtUnixSeconds"));
        Assert.Equal(damaged is null ? 0 : 1, LogLines.Count($"Damaged review stamp \"{damaged}\" set aside: no card counts as shown"));
    }

    [Fact]
    public void HapticsRecordEveryPatternAndReachTheRumbleHook()
    {
        var rumbled = new List<HapticPattern>();
        Haptics.Success();
        // Hooked up after Success, so that pattern is recorded but does not reach the list.
        Haptics.Rumble = rumbled.Add;
        Haptics.MediumImpact();
        Assert.Equal(["success", "mediumImpact"], Events("haptics"));
        Assert.Equal([HapticPattern.MediumImpact], rumbled);
    }

    [Fact]
    public void RecordsDuringPlayAllocateNothingAndEachLandsWholeInItsFile()
    {
        // The first records open the files and grow the recent ring's slots.
        for (var i = 0; i < 16; i++)
        {
            Haptics.MediumImpact();
            Analytics.LogEvent("Try", new Parameter("Stage", "Stage 001"));
        }

        // Built before the measurement, since a params call would allocate its array inside the
        // loop.
        var parameters = new[] { new Parameter("Stage", "Stage 002"), new Parameter("value", 2) };
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Haptics.MediumImpact();
            Analytics.LogEvent("Clear", parameters);
        }

        // Must come before the record reads below, which allocate on this same thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 16 warm-up calls plus 50 measured ones.
        Assert.Equal(66, Events("haptics").Count(e => e == "mediumImpact"));
        var last = Records("analytics")[^1];
        Assert.Equal("Clear", last.GetProperty("event").GetString());
        Assert.Equal(2, last.GetProperty("parameters").GetProperty("value").GetDouble());
        // Haptics and analytics records alternate, so 8 haptics lines fit a ring that holds the
        // last 16 records.
        Assert.Equal(8, SdkRecorder.Recent.Count(l => l.StartsWith("haptics {", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Serves as presenter and dialog in one, and answers only when a test invokes Answer.
    /// </summary>
    private sealed class ScriptedDialog : IReviewDialogPresenter, IReviewDialog
    {
        public Action<int>? Answer { get; private set; }

        public IReviewDialog Open(Action<int> answered)
        {
            Answer = answered;
            return this;
        }

        public void Close()
        {
        }
    }
}
