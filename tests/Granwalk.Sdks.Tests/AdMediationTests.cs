using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.Sdks.Tests;

public sealed class AdMediationTests : SdkTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this starts empty. Entries stand in the
    /// order the callbacks were raised.
    /// </summary>
    private readonly List<string> _events = [];

    public AdMediationTests()
    {
        // The tick lengths below are chosen around these four values, just short of a delay or
        // just past it, so changing one means changing the ticks too.
        AdMediation.Settings.InitDelaySeconds = 0.5;
        AdMediation.Settings.LatencySeconds = 1;
        AdMediation.Settings.InterstitialSeconds = 5;
        AdMediation.Settings.RewardedSeconds = 10;
        AdMediation.Interstitial.OnAdLoadedEvent += (id, _) => _events.Add("IS loaded " + id);
        AdMediation.Interstitial.OnAdLoadFailedEvent += (id, e) => _events.Add("IS failed " + e.Code);
        AdMediation.Interstitial.OnAdHiddenEvent += (id, _) => _events.Add("IS hidden");
        AdMediation.Interstitial.OnAdRevenuePaidEvent += (id, info) => _events.Add($"IS revenue {info.AdUnitIdentifier} {info.NetworkName} {info.Revenue}");
        AdMediation.Interstitial.OnAdDisplayFailedEvent += (id, e, _) => _events.Add("IS display failed " + e.Code);
        AdMediation.Rewarded.OnAdLoadedEvent += (id, _) => _events.Add("RV loaded");
        AdMediation.Rewarded.OnAdHiddenEvent += (id, _) => _events.Add("RV hidden");
        AdMediation.Rewarded.OnAdReceivedRewardEvent += (id, _, _) => _events.Add("RV reward");
    }

    /// <summary>
    /// Uses up 0.6 s of loop time: at 0.4 s the 0.5 s delay has not run out and the callback must
    /// not have come, at 0.6 s it must have.
    /// </summary>
    private void InitializeNow()
    {
        var initialized = false;
        AdMediation.OnSdkInitializedEvent += _ =>
        {
            Assert.True(MainThread.IsMainThread);
            initialized = true;
        };
        AdMediation.InitializeSdk();
        TickSeconds(0.4);
        Assert.False(initialized);
        TickSeconds(0.2);
        Assert.True(initialized && AdMediation.IsInitialized());
    }

    /// <summary>
    /// The two ends of the fill rate leave nothing to chance: 1 always loads, 0 always fails.
    /// </summary>
    [Theory]
    [InlineData(1.0, "IS loaded is-1")]
    [InlineData(0.0, "IS failed 204")]
    public void LoadsAnswerAfterTheLatencyByTheFillRate(double fillRate, string expected)
    {
        InitializeNow();
        AdMediation.Settings.FillRate = fillRate;
        AdMediation.LoadInterstitial("is-1");
        TickSeconds(0.9);
        // At 0.9 s the 1 s latency is still running, so even a failure must not be reported yet;
        // the next 0.2 s passes it.
        Assert.Empty(_events);
        TickSeconds(0.2);
        Assert.Equal([expected], _events);
        Assert.Equal(fillRate > 0, AdMediation.IsInterstitialReady("is-1"));
    }

    [Fact]
    public void AnInterstitialHoldsGameTimeTakesFocusAndClosesOnlyAfterItsCountdown()
    {
        // Added before the ad is shown, so that it sees focus being lost as well as coming back.
        var probe = new GameObject("probe").AddComponent<FocusProbe>();
        AdMediation.Settings.FillRate = 1;
        InitializeNow();
        AdMediation.LoadInterstitial("is-1");
        TickSeconds(1.1);

        AdMediation.ShowInterstitial("is-1");
        // Showing uses up the loaded ad at once, before any frame has run.
        Assert.False(AdMediation.IsInterstitialReady("is-1"));
        var showing = AdMediation.Showing!;
        var gameTime = Loop.Time.GameTime;
        TickSeconds(2);
        Assert.Equal(gameTime, Loop.Time.GameTime);
        Assert.True(Loop.HeldByOverlay);
        Assert.Equal([false], probe.Changes);
        Assert.Contains("IS revenue is-1 Granwalk Test Network 0.0125", _events);
        // The countdown runs on while game time stands still: 5 s less the 2 s ticked leaves 3, so
        // closing is refused.
        Assert.Equal(3, showing.SecondsLeft);
        Assert.False(showing.Close());

        // 2 s and 3.1 s make 5.1 s, just past the countdown. The effects of closing are checked
        // two frames later.
        TickSeconds(3.1);
        Assert.True(showing.Close());
        Tick(2);
        Assert.False(Loop.HeldByOverlay);
        Assert.Null(AdMediation.Showing);
        Assert.Equal([false, true], probe.Changes);
        Assert.Equal("IS hidden", _events[^1]);
        Assert.True(Loop.Time.GameTime > gameTime);
    }

    [Fact]
    public void ShowingWithoutALoadedAdFailsToDisplay()
    {
        InitializeNow();
        AdMediation.ShowInterstitial("is-1");
        Tick(2);
        Assert.Equal(["IS display failed -24"], _events);
        Assert.Null(AdMediation.Showing);
        Assert.False(Loop.HeldByOverlay);
    }

    /// <summary>
    /// 10.5 s outlasts the 10 s video, so the reward is paid and the setting decides its place;
    /// after 4 s the close is accepted but pays nothing.
    /// </summary>
    [Theory]
    [InlineData(RewardEventOrder.RewardFirst, 10.5, new[] { "RV reward", "RV hidden" })]
    [InlineData(RewardEventOrder.HiddenFirst, 10.5, new[] { "RV hidden", "RV reward" })]
    [InlineData(RewardEventOrder.RewardFirst, 4, new[] { "RV hidden" })]
    public void ARewardedVideoPaysOnlyWhenWatchedToTheEnd(RewardEventOrder order, double watchSeconds, string[] expected)
    {
        AdMediation.Settings.FillRate = 1;
        AdMediation.Settings.RewardOrder = order;
        InitializeNow();
        AdMediation.LoadRewardedAd("rv-1");
        TickSeconds(1.1);
        AdMediation.ShowRewardedAd("rv-1");
        TickSeconds(watchSeconds);
        // Drops the load entry, so the comparison covers only what closing raises.
        _events.Clear();
        Assert.True(AdMediation.Showing!.Close());
        Tick(2);
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void TheKeyIsNeverWrittenAndBannerImpressionsPayRevenue()
    {
        var key = new string('k', 43) + new string('Z', 43);
        AdMediation.Settings.FillRate = 1;
        AdMediation.SetSdkKey(key);
        InitializeNow();
        var revenue = 0;
        AdMediation.Banner.OnAdRevenuePaidEvent += (_, _) => revenue++;
        AdMediation.CreateBanner("bn-1", BannerPosition.BottomCenter);
        AdMediation.ShowBanner("bn-1");
        TickSeconds(1.2);
        Assert.True(AdMediation.IsBannerShowing("bn-1"));
        AdMediation.HideBanner("bn-1");
        AdMediation.ShowBanner("bn-1");
        Tick(2);
        // The banner was shown twice with a hide between, and each showing is expected to pay
        // once.
        Assert.Equal(2, revenue);

        var text = File.ReadAllText(Path.Combine(DataFolder, "ads.jsonl"));
        Assert.DoesNotContain(key, text, StringComparison.Ordinal);
        Assert.True(Records("ads")[0].GetProperty("valid").GetBoolean());
        // Unix file modes cannot be read on Windows. Elsewhere the match is exact, so any group or
        // other permission fails the test.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(DataFolder, "ads.jsonl")));
        }
    }

    [Fact]
    public void TheOverlaysCloseButtonAppearsAfterTheCountdownAndATapOnItClosesTheAd()
    {
        AdMediation.Settings.FillRate = 1;
        InitializeNow();
        AdMediation.LoadInterstitial("is-1");
        AdMediation.CreateBanner("bn-1", BannerPosition.BottomCenter);
        AdMediation.ShowBanner("bn-1");
        TickSeconds(1.1);
        var strip = GameObject.Find("[TestBanner]")!.Transform.Find("Strip")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // The last argument is the number of decimal places compared. A bottom banner has Y 0, as
        // screen points here count up from the bottom edge.
        Assert.Equal(0, strip.Y, 1);
        Assert.Equal(Backend.ScreenSize.X / 2, strip.Center.X, 1);

        AdMediation.ShowInterstitial("is-1");
        Tick();
        var overlay = GameObject.Find("[TestAd]")!;
        var close = overlay.Transform.Find("Close")!.GameObject;
        // The button exists from the start but is inactive; the lookup by name finds it all the
        // same.
        Assert.False(close.ActiveSelf);
        Assert.Equal("Close in 5 s", overlay.Transform.Find("Countdown")!.GameObject.GetComponent<Text>()!.Value);

        TickSeconds(5.1);
        Assert.True(close.ActiveSelf);
        // Frames run between press and release so that the loop sees the pointer in both states.
        Backend.PointerDown(close.GetComponent<RectTransform>()!.ScreenRect.Center);
        Tick(2);
        Backend.PointerUp();
        Tick(2);
        Assert.Null(AdMediation.Showing);
        Assert.False(overlay.IsAlive);
        Assert.Equal("IS hidden", _events[^1]);
    }

    /// <summary>
    /// Keeps each focus change in order, so a repeated or missing one shows up in the comparison.
    /// </summary>
    private sealed class FocusProbe : Behaviour
    {
        public List<bool> Changes { get; } = [];

        protected override void OnApplicationFocus(bool hasFocus) => Changes.Add(hasFocus);
    }
}
