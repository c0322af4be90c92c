/*
 * Runs AdsManager against the desktop mediation and checks what it requests, when, and what it
 * keeps between shows. The constructor sets the mediation's delays and notes chosen SDK events
 * with their loop time in _requests. A test then creates a manager, lets a computed number of
 * seconds pass and compares times, counts and log lines. Changes to AdMediation.Settings act on
 * later loads and shows, so their place between the ticks matters.
 */
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;
using Granwalk.Sdks;
using Larkmoor;

namespace Granwalk.Game.Tests.Services;

public sealed class AdsTests : ServicesTest
{
    /// <summary>
    /// In the order recorded, with the loop's real time in seconds, so that gaps between events can
    /// be measured.
    /// </summary>
    private readonly List<(double Time, string Event)> _requests = [];

    public AdsTests()
    {
        // The tick lengths in the tests are worked out from these values; a test that needs other
        // ones overrides them before its ticks. A fill rate of 1 lets loads succeed, 0 makes them
        // fail.
        AdMediation.Settings.InitDelaySeconds = 0.5;
        AdMediation.Settings.LatencySeconds = 0.25;
        AdMediation.Settings.FillRate = 1;
        SdkRecorder.Recorded += (file, line) =>
        {
            using var record = System.Text.Json.JsonDocument.Parse(line);
            var name = record.RootElement.GetProperty("event").GetString()!;
            // Other events, such as shows and impressions, are left out so that counts and gaps
            // concern start-up and loading alone.
            if (name is "sdkInitialized" or "createBanner" or "loadInterstitial" or "loadRewardedAd")
            {
                _requests.Add((Loop.Time.RealtimeSinceStartup, name));
            }
        };
    }

    /// <summary>
    /// Throws when the SDK has not come up yet, so read it only after ticking past the init delay.
    /// </summary>
    private double InitializedAt => _requests.First(r => r.Event == "sdkInitialized").Time;

    [Theory]
    [InlineData(AdLoadingOrder.Banner_Inter_Reward, 3f, new[] { "createBanner", "loadInterstitial", "loadRewardedAd" })]
    [InlineData(AdLoadingOrder.Reward_Banner_Inter, 5f, new[] { "loadRewardedAd", "createBanner", "loadInterstitial" })]
    [InlineData(AdLoadingOrder.Inter_Reward_Banner, 1f, new[] { "loadInterstitial", "loadRewardedAd", "createBanner" })]
    public void TheAdKindsComeUpInTheirOrderADelayApart(AdLoadingOrder order, float delay, string[] expected)
    {
        var ads = Create<AdsManager>(a =>
        {
            a.adLoadingOrder = order;
            a.delayPerAdType = delay;
        });
        // Init delay, two gaps between three kinds, and a margin. With a delay of 3 that is 6.7 s,
        // just past the third kind at 6.5 s.
        TickSeconds(0.5 + (2 * delay) + 0.2);

        var kinds = _requests.Where(r => r.Event != "sdkInitialized").ToList();
        Assert.Equal(expected, kinds.Select(k => k.Event));
        for (var i = 0; i < 3; i++)
        {
            // Kind i is due i delays after the SDK is up, with slack for whole frames: with a
            // delay of 5 the third must fall between 9.98 and 10.05 s.
            Assert.InRange(kinds[i].Time - InitializedAt, i * delay - 0.02, i * delay + 0.05);
        }

        Assert.True(ads.isBannerCreated);
        Assert.Same(ads, AdsManager.instance);
    }

    [Fact]
    public void WithoutIdsStartUpWarnsPerKindInOrderAndNothingIsReady()
    {
        // An empty folder holds no id asset, so every kind comes up with an empty id. The 3 s
        // below cover the last of them, due at 0.5 + 2 s.
        Resources.ContentRoot = Directory.CreateTempSubdirectory("granwalk-empty-content-").FullName;
        var ads = Create<AdsManager>(a => a.delayPerAdType = 1);
        TickSeconds(3);
        Assert.Equal(
            [
                "Trying to initialize <color=blue>Banner</color> Ad with EMPTY Ad Unit ID!",
                "Trying to initialize <color=blue>Interstitial</color> Ad with EMPTY Ad Unit ID!",
                "Trying to initialize <color=blue>Rewarded</color> Ad with EMPTY Ad Unit ID!",
            ],
            LogLines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        Assert.False(ads.IsInterstitialReady());
        Assert.False(ads.IsRewardedReady());
    }

    [Fact]
    public void TwoIdAssetsAreAnErrorAndLeaveEveryIdEmpty()
    {
        var folder = Directory.CreateTempSubdirectory("granwalk-two-ids-").FullName;
        // The same valid asset under two names: it is the number of assets that counts as the
        // error, not their content.
        File.Copy(Path.Combine(RepoContent.Root, "AdUnitIDs.asset"), Path.Combine(folder, "A.asset"));
        File.Copy(Path.Combine(RepoContent.Root, "AdUnitIDs.asset"), Path.Combine(folder, "B.asset"));
        Resources.ContentRoot = folder;
        var ads = Create<AdsManager>();
        Assert.Equal(1, LogLines.Count("There should only be 1 Ad unit ID object"));
        TickSeconds(1);
        // The show gets as far as the id check and warns, which proves that neither asset's ids
        // were taken.
        ads.ShowInterstitial();
        Assert.Contains("Trying to show <color=blue>Interstitial</color> Ad with EMPTY Ad Unit ID!", LogLines.Messages);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstStays()
    {
        var first = Create<AdsManager>();
        var second = Create<AdsManager>();
        Tick();
        Assert.Same(first, AdsManager.instance);
        // Only the surplus component goes; the object it sat on, which may carry other components,
        // stays.
        Assert.False(second.IsAlive);
        Assert.True(second.GameObject.IsAlive);
    }

    [Fact]
    public void FailedLoadsRetryAfterDoublingDelaysAndASuccessResetsTheDelay()
    {
        AdMediation.Settings.FillRate = 0;
        AdMediation.Settings.LatencySeconds = 0;
        var ads = Create<AdsManager>(a => a.adLoadingOrder = AdLoadingOrder.Inter_Reward_Banner);
        // The first load fails at 0.5 s and the retries follow after 2, 4, 8, 16 and 32 s, the
        // last at 62.5 s. The final half second takes it in, giving six loads.
        TickSeconds(0.5 + 2 + 4 + 8 + 16 + 32 + 0.5);
        var loads = _requests.Where(r => r.Event == "loadInterstitial").Select(r => r.Time).ToArray();
        Assert.Equal(6, loads.Length);
        for (var i = 1; i < loads.Length; i++)
        {
            // Gap i is 2 to the power i seconds: 2 before the second load, 32 before the sixth.
            Assert.InRange(loads[i] - loads[i - 1], Math.Pow(2, i) - 0.02, Math.Pow(2, i) + 0.1);
        }

        Assert.Equal(6, ads.retryAttempt_IS);
        AdMediation.Settings.FillRate = 1;
        // The sixth failure armed a wait of 64 s; this passes it, and the load now fills and sets
        // the attempt count back to 0.
        TickSeconds(64.5);
        Assert.Equal(0, ads.retryAttempt_IS);
        Assert.True(ads.IsInterstitialReady());

        AdMediation.Settings.InterstitialSeconds = 0.1;
        // Set before the show, so that the load following the close fails and arms a retry.
        AdMediation.Settings.FillRate = 0;
        ads.ShowInterstitial();
        TickSeconds(0.2);
        Assert.True(AdMediation.Showing!.Close());
        TickSeconds(2.5);
        loads = [.. _requests.Where(r => r.Event == "loadInterstitial").Select(r => r.Time)];
        // The wait is 2 s again, the first step, and not the 128 s that would come next had the
        // count not been reset.
        Assert.InRange(loads[^1] - loads[^2], 1.98, 2.1);
    }

    [Fact]
    public void AKindBroughtUpTwiceStillCountsEachFailedLoadOnce()
    {
        AdMediation.Settings.FillRate = 0;
        AdMediation.Settings.LatencySeconds = 0;
        var ads = Create<AdsManager>(a => a.adLoadingOrder = AdLoadingOrder.Inter_Reward_Banner);

        // Asked for before the SDK is up, the load brings the kind up once the SDK is ready; the
        // bring-up brings it up again.
#pragma warning disable CS0618
        ads.LoadInterstitialAtFirst();
#pragma warning restore CS0618
        // Counted by a separate handler, so that the manager's own count can be compared with it:
        // a handler subscribed twice would count 2 for one failure.
        var failures = 0;
        AdMediation.Interstitial.OnAdLoadFailedEvent += (_, _) => failures++;
        // Past the SDK's start at 0.5 s but short of the first retry at 2.5 s, so exactly one load
        // has failed.
        TickSeconds(0.5 + 0.3);
        Assert.Equal(1, failures);
        Assert.Equal(1, ads.retryAttempt_IS);
        TickSeconds(2);
        Assert.Equal(2, failures);
        Assert.Equal(2, ads.retryAttempt_IS);
    }

    [Fact]
    public void AShowWithoutAReadyAdOnlyRequestsALoadAndKeepsThePlacement()
    {
        AdMediation.Settings.FillRate = 0;
        var ads = Create<AdsManager>();
        TickSeconds(4);
        // No frame runs between the two counts, so the extra load can only come from the show and
        // not from a scheduled retry.
        var loadsBefore = _requests.Count(r => r.Event == "loadInterstitial");
        ads.ShowInterstitial("AFTER_CLEAR");
        Assert.Equal("IS", ads.interstitialPlacement);
        Assert.Null(AdMediation.Showing);
        Assert.Equal(loadsBefore + 1, _requests.Count(r => r.Event == "loadInterstitial"));
    }

    [Fact]
    public void ARewardedVideoPaysOnceAndEveryImpressionReachesAttribution()
    {
        AdMediation.Settings.RewardedSeconds = 2;
        var ads = Create<AdsManager>(a => a.adLoadingOrder = AdLoadingOrder.Reward_Inter_Banner);
        TickSeconds(1);
        // Asked for before the banner has come up: the wish is remembered in showBannerOnLoad and
        // met once it has loaded.
        ads.ShowBanner();
        Assert.True(ads.showBannerOnLoad);
        TickSeconds(6.5);
        Assert.True(AdMediation.IsBannerShowing("gw-desktop-banner-01"));
        var rewards = 0;
        Action? heldWhileRunning = null;
        // The callback reads onRewarded while it runs, to show that the field is cleared after the
        // call and not before it.
        ads.ShowRewardedVideo(() => { rewards++; heldWhileRunning = ads.onRewarded; }, "DOUBLE");
        Assert.Equal("DOUBLE", ads.rewardedPlacement);
        // Outlasts the 2 s video, so that it can be closed with the reward earned.
        TickSeconds(2.1);
        Assert.True(AdMediation.Showing!.Close());
        Tick(3);
        Assert.Equal(1, rewards);
        Assert.NotNull(heldWhileRunning);
        Assert.Null(ads.onRewarded);

        var revenue = Records("attribution").Where(r => r.GetProperty("event").GetString() == "adRevenue").ToList();
        // One record for the banner and one for the video; the banner was shown first, so the
        // video's is at index 1.
        Assert.Equal(2, revenue.Count);
        Assert.All(revenue, r =>
        {
            Assert.Equal("AppLovin", r.GetProperty("adPlatform").GetString());
            Assert.Equal("USD", r.GetProperty("currency").GetString());
        });
        Assert.Equal("gw-desktop-rewarded-01", revenue[1].GetProperty("parameters").GetProperty("adUnitIdentifier").GetString());
        Assert.Equal(EveryDay.CustomUserID, Records("attribution")[0].GetProperty("customerUserId").GetString());
    }

    [Fact]
    public void ARewardCallbackThatThrowsIsStillClearedAndLogged()
    {
        AdMediation.Settings.RewardedSeconds = 2;
        var ads = Create<AdsManager>(a => a.adLoadingOrder = AdLoadingOrder.Reward_Inter_Banner);
        TickSeconds(2);
        // The exception must neither escape into the frame loop nor leave the callback in place,
        // where a later show would find it.
        ads.ShowRewardedVideo(() => throw new InvalidOperationException("reward handler broke"));
        TickSeconds(2.1);
        Assert.True(AdMediation.Showing!.Close());
        Tick(3);
        Assert.Null(ads.onRewarded);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("reward handler broke", StringComparison.Ordinal));
    }
}
