/*
 * Runs EventsManager, AdsManager and Retention in the headless loop and checks the analytics
 * records, log lines and stored preferences they leave behind. Tests that read analytics follow
 * one order: set the simulated SDK's behaviour, create the managers, tick until the dependency
 * check ends, report, then read the records back from the temporary data folder. Retention's day
 * count is also tested alone, with a manual clock put in place of the shared wall clock.
 */
using System.Globalization;
using System.Text.Json;
using Granwalk.Engine.Platform;
using Granwalk.Game.Tests.Support;
using Granwalk.Sdks;
using Larkmoor;

namespace Granwalk.Game.Tests.Services;

public sealed class EventsTests : ServicesTest
{
    /// <summary>
    /// Keeps the file's order, so index 0 is the oldest record of that event.
    /// </summary>
    private List<JsonElement> Analytics(string name)
        => Records("analytics").FindAll(r => r.GetProperty("event").GetString() == name);

    /// <summary>
    /// Flattens the parameters to "name=value" in the order written, so comparing the arrays checks
    /// their order as well as their content.
    /// </summary>
    private static string[] Parameters(JsonElement record)
        => [.. record.GetProperty("parameters").EnumerateObject().Select(p => p.Name + "=" + p.Value)];

    /// <summary>
    /// Reports made before the check succeeds are dropped, so a test that expects records must get
    /// its manager here.
    /// </summary>
    private EventsManager StartReady()
    {
        var events = Create<EventsManager>();
        PostedResults.TickUntil(() => events.isAnalyticsReady, () => Tick(), "the dependency check");
        return events;
    }

    [Fact]
    public void TriesAndClearsCarryTheStageAndTheInstallDay()
    {
        var events = StartReady();
        events.TryStage(7);
        events.ClearStage(0);
        events.TryStage(1234);

        Assert.Equal(
            ["Stage=Stage 007", "Retention=Day 0"],
            Parameters(Analytics("Try")[0]));
        Assert.Equal(["Stage=Stage 000", "Retention=Day 0"], Parameters(Analytics("Clear")[0]));
        // The stage number is padded to at least three digits: 7 gives 007, while 1234 stays
        // whole.
        Assert.Equal("Stage=Stage 1234", Parameters(Analytics("Try")[1])[0]);
        var names = Records("analytics").Select(r => r.GetProperty("event").GetString()!).ToArray();
        // Start-up writes the first three records; after that each try writes Try and level_start,
        // and the clear writes Clear and level_end. This order also makes index 1 below the
        // setUserId record.
        Assert.Equal(["dependencyCheck", "setUserId", "app_open", "Try", "level_start", "Clear", "level_end", "Try", "level_start"], names);
        Assert.Equal(["level_name=Stage 007"], Parameters(Analytics("level_start")[0]));
        Assert.Equal(EveryDay.CustomUserID, Records("analytics")[1].GetProperty("userId").GetString());
    }

    [Fact]
    public void ReportsBeforeTheDependencyCheckSucceedsAreDropped()
    {
        // Slows the check to 200 ms, so that the first TryStage and ClearStage calls come before
        // it ends.
        Sdks.Analytics.CheckMilliseconds = 200;
        var events = Create<EventsManager>();
        events.TryStage(1);
        Tick();
        events.ClearStage(1);
        PostedResults.TickUntil(() => events.isAnalyticsReady, () => Tick(), "the dependency check");
        events.ClearStage(2);

        // A single Clear, for stage 2, shows that the early reports were discarded and not queued
        // until the check succeeded.
        var clear = Assert.Single(Analytics("Clear"));
        Assert.Equal("Stage=Stage 002", Parameters(clear)[0]);
        Assert.Empty(Analytics("Try"));
    }

    [Fact]
    public void AFailedCheckIsLoggedAndNothingIsReportedAfterIt()
    {
        Sdks.Analytics.SimulatedStatus = DependencyStatus.UnavailableMissing;
        var events = Create<EventsManager>();
        // Waits for the logged error, so that TryStage runs after the failure and not merely
        // before the check has ended.
        PostedResults.TickUntil(() => LogLines.Count(LogLevel.Error) > 0, () => Tick(), "the failed check");
        events.TryStage(1);
        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableMissing"], LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        Assert.Empty(Analytics("Try"));
    }

    [Fact]
    public void ImpressionsAreReportedWithTheStoredPlacementAndBannersWithoutOne()
    {
        AdMediation.Settings.LatencySeconds = 0.1;
        AdMediation.Settings.FillRate = 1;
        AdMediation.Settings.InterstitialSeconds = 0.1;
        // The fields are set while the object is still inactive, so they are in place when the
        // manager wakes.
        var ads = Create<AdsManager>(a =>
        {
            a.delayPerAdType = 0.5f;
            a.showBannerOnLoad = true;
        });
        StartReady();
        TickSeconds(1.5);
        ads.ShowInterstitial("after_clear");
        Tick(3);

        var impressions = Analytics("ad_impression");
        Assert.Equal(2, impressions.Count);
        Assert.Equal(
            ["ad_platform=MAX", "ad_source=Granwalk Test Network", "ad_format=Banner", "currency=USD", "value=0.0006"],
            Parameters(impressions[0]));
        Assert.Equal(
            ["ad_platform=MAX", "ad_source=Granwalk Test Network", "ad_format=Interstitial", "ad_placement=after_clear", "currency=USD", "value=0.0125"],
            Parameters(impressions[1]));
        // Parameters turns values into text, so a quoted "0.0125" would pass the check above; this
        // one requires a JSON number.
        Assert.Equal(JsonValueKind.Number, impressions[1].GetProperty("parameters").GetProperty("value").ValueKind);
    }

    [Fact]
    public void ASecondManagerWarnsAndRemovesItsObject()
    {
        var first = StartReady();
        var second = Create<EventsManager>();
        Tick();
        Assert.Same(first, EventsManager.instance);
        // The whole object has to go, not just the duplicate component, while the first manager
        // stays the instance.
        Assert.False(second.GameObject.IsAlive);
        Assert.Equal(1, LogLines.Count("Duplicate EventsManager! Please make sure to keep only one object in the game"));
    }

    [Fact]
    public void TheSocialSdkIsActivatedOrItsFailureLogged()
    {
        Social.SimulateInitFailure = true;
        Create<EventsManager>();
        Tick(2);
        Assert.Equal(1, LogLines.Count("Failed to Initialize the Facebook SDK"));
        // A failure of the social SDK must not keep GameAnalytics from initializing.
        Assert.True(GameAnalytics.IsInitialized);
    }

    /// <summary>
    /// The stamp keeps the seconds of the first start, here 00:00:30, and the day counts whole
    /// 24-hour spans from it. At 00:00:29 the next day 23:59:59 have passed, giving 0; at 00:00:31
    /// it is 1. The last row sets the clock back before the stamp, which gives 0 and not a negative
    /// day.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10T23:59:30", "2026-03-10T23:59:50", 0)]
    [InlineData("2026-03-10T23:59:30", "2026-03-11T00:00:29", 0)]
    [InlineData("2026-03-10T23:59:30", "2026-03-11T00:00:31", 1)]
    [InlineData("2026-03-10T08:15:30", "2026-03-17T12:00:00", 7)]
    [InlineData("2026-03-10T08:15:30", "2026-03-05T12:00:00", 0)]
    public void TheInstallDayIsStampedOnceAtTheStartOfTheDay(string stampedAt, string startedAt, int day)
    {
        // The clock's zone is UTC, so its local time reads as the text says.
        var clock = new ManualClock(Clock(stampedAt));
        WallClock.Use(clock);
        try
        {
            // Constructing the object is what writes the stamp, so the instance itself is not
            // needed.
            _ = new Retention();
            var stamp = PlayerPrefs.GetString(Retention.KEY);
            // DateTime's binary form keeps the kind in its top two bits; a local time sets the
            // sign bit, hence the minus.
            Assert.StartsWith("-", stamp, StringComparison.Ordinal);
            // Joins "2026-03-10T", "00:00" and ":30", so the hour and minute are zeroed but the
            // seconds kept.
            Assert.Equal(DateTime.Parse(stampedAt[..11] + "00:00" + stampedAt[16..], CultureInfo.InvariantCulture), DateTime.FromBinary(long.Parse(stamp, CultureInfo.InvariantCulture)));

            clock.Advance(Clock(startedAt) - Clock(stampedAt));
            var later = new Retention();
            Assert.Equal(day, later.Day);
            Assert.Equal(stamp, PlayerPrefs.GetString(Retention.KEY));
        }
        finally
        {
            // The wall clock is shared state, so it is put back even when an assertion fails.
            WallClock.Reset();
        }
    }

    private static DateTimeOffset Clock(string text) => new(DateTime.Parse(text, CultureInfo.InvariantCulture), TimeSpan.Zero);

    /// <summary>
    /// Three kinds of damage: a number whose ticks lie beyond DateTime's range, a number that
    /// decodes to year 1, and text that is no number.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775807")]
    [InlineData("0")]
    [InlineData("not a number")]
    public void ADamagedStampIsSetAsideWithOneWarningAndAnalyticsStartsAnyway(string damaged)
    {
        PlayerPrefs.SetString(Retention.KEY, damaged);

        var events = StartReady();

        Assert.Single(Analytics("app_open"));
        Assert.Equal(0, events.retention);
        Assert.Equal(1, LogLines.Count($"Damaged retention stamp \"{damaged}\" set aside: today counts as the install day"));
        // The damaged value must have been replaced by a readable stamp, or the next start would
        // meet it again.
        Assert.True(StoredDates.TryFromBinary(long.Parse(PlayerPrefs.GetString(Retention.KEY), CultureInfo.InvariantCulture), out var stamp));
        Assert.Equal(DateTime.Today, stamp.Date);
    }

}
