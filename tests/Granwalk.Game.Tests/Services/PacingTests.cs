/*
 * Checks when TimeInterstitialShower lets an interstitial through, using simulated ads and
 * frame-driven time. Each test moves the loop's clock, asks the pacer for an ad, then looks at
 * AdMediation.Showing and at the "====Interval" log lines. The constructor sets the ad timings
 * before creating the manager and the pacer, so both start under the same known settings.
 */
using Granwalk.Sdks;

namespace Granwalk.Game.Tests.Services;

public sealed class PacingTests : ServicesTest
{
    private readonly AdsManager _ads;
    private readonly TimeInterstitialShower _pacer;

    public PacingTests()
    {
        AdMediation.Settings.LatencySeconds = 0.2;
        AdMediation.Settings.FillRate = 1;
        AdMediation.Settings.InterstitialSeconds = 1;
        AdMediation.Settings.RewardedSeconds = 1;
        _ads = Create<AdsManager>(a => a.delayPerAdType = 1);
        _pacer = Create<TimeInterstitialShower>(p => p.interval = 30);
        Tick();
    }

    /// <summary>
    /// Counts the pacer's log lines; the prefix ends in two spaces, and the elapsed seconds follow
    /// it.
    /// </summary>
    private int IntervalLines => LogLines.Messages.Count(m => m.StartsWith("====Interval  ", StringComparison.Ordinal));

    [Fact]
    public void AnInterstitialComesOnlyOnceTheIntervalHasPassed()
    {
        // 29 s is short of the 30 s interval. The ad is checked to be ready, so only the pacing
        // can be what holds it back.
        TickSeconds(29);
        Assert.True(_ads.IsInterstitialReady());
        _pacer.CheckTimeAndShowInterstitial("IS");
        Assert.Null(AdMediation.Showing);
        Assert.Equal(0, IntervalLines);

        // 29 + 2 gives about 31 s, the value the log line must carry within 0.1.
        TickSeconds(2);
        _pacer.CheckTimeAndShowInterstitial("IS");
        Assert.NotNull(AdMediation.Showing);
        var line = Assert.Single(LogLines.Messages, m => m.StartsWith("====Interval  ", StringComparison.Ordinal));
        Assert.InRange(double.Parse(line["====Interval  ".Length..], System.Globalization.CultureInfo.InvariantCulture), 30.9, 31.1);

        // However long it stayed up, the interval restarts when it closes.
        TickSeconds(40);
        AdMediation.Showing!.Close();
        Tick(2);
        // 20 s after closing is still under 30. Counted from when the ad opened it would be over
        // 60, and a second ad would show.
        TickSeconds(20);
        _pacer.CheckTimeAndShowInterstitial("IS");
        Assert.Null(AdMediation.Showing);
        Assert.Equal(1, IntervalLines);
    }

    [Fact]
    public void ElapsedEqualToTheIntervalOrTheAdFreeFlagShowsNothing()
    {
        _pacer.interval = 10;
        TickSeconds(12);
        // 12 s is past the 10 s interval, so the flag alone must stop the ad.
        _ads.isNoAds = true;
        _pacer.CheckTimeAndShowInterstitial();
        Assert.Null(AdMediation.Showing);
        Assert.Equal(0, IntervalLines);

        _ads.isNoAds = false;
        // Makes the interval exactly the time elapsed since lastShown, to pin that equality is not
        // enough.
        _pacer.interval = (float)Loop.Time.RealtimeSinceStartup - _pacer.lastShown;
        _pacer.CheckTimeAndShowInterstitial();
        Assert.Null(AdMediation.Showing);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void OnlyAPaidRewardRestartsTheInterval(bool watchToEnd, int intervalLines)
    {
        TickSeconds(31);
        _ads.ShowRewardedVideo(null);
        // A rewarded ad lasts 1 s here, so 1.1 s earns the reward and 0.3 s does not. The 31 s
        // already passed then allow an interstitial only in the second case.
        TickSeconds(watchToEnd ? 1.1 : 0.3);
        AdMediation.Showing!.Close();
        Tick(3);
        _pacer.CheckTimeAndShowInterstitial();
        Assert.Equal(intervalLines, IntervalLines);
    }
}
