using System.Numerics;
using Granwalk.Engine.Platform;
using Granwalk.Game.Tests.Support;
using Granwalk.Sdks;

namespace Granwalk.Game.Tests.Proof;

/// <summary>
/// Something outside the game interrupts a live stage: the window loses focus, a full-window ad
/// covers it, or the window changes size. Game time stops for the first two and the stage resumes where
/// it was; a resize stops nothing. Either way the same stage walks on to its end.
/// </summary>
public sealed class InterruptionTests : GameTest
{
    private const string AdUnit = "proof-interstitial";

    private readonly GameDriver _driver;

    public InterruptionTests()
    {
        _driver = new GameDriver(Loop, Backend);
    }

    public static TheoryData<string> Interruptions() => ["focus loss", "full-window ad", "window resize"];

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void AnInterruptedStageResumesWhereItWas(string interruption)
    {
        if (interruption == "full-window ad")
        {
            // Every load fills: the interruption, not the simulated network, is under test.
            AdMediation.Settings.FillRate = 1;
            AdMediation.SetSdkKey("proof-sdk-key");
            AdMediation.InitializeSdk();
        }

        _driver.Boot();
        _driver.StartFromTitle();
        GameDriver.DisarmSpawners();
        _driver.Seconds(1);
        var grandMother = Managers.Game.GrandMother_Obj.Transform;
        var popups = _driver.Popups();
        var stage = Managers.Game.Stage;
        var before = grandMother.Position;

        Interrupt(interruption);

        Assert.False(Managers.Game.IsEnd);
        Assert.Equal(popups, _driver.Popups());
        var resumedAt = grandMother.Position;
        _driver.Seconds(1);
        Assert.True(Vector3.Distance(resumedAt, grandMother.Position) > 0.5f, $"she stands at {grandMother.Position} after the {interruption}");
        Assert.Empty(StageResults.All);

        GameDriver.PutGrandMotherAtEnd();
        _driver.RunUntil(() => _driver.Popups().Contains("GameClear"), 5, "the end trigger");
        Assert.Equal(stage, Assert.Single(StageResults.All).Stage);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    // Runs the interruption for a few seconds of frames, checking that game time holds while it lasts.
    private void Interrupt(string interruption)
    {
        var grandMother = Managers.Game.GrandMother_Obj.Transform;
        switch (interruption)
        {
            case "focus loss":
                var heldAt = Loop.Time.GameTime;
                var herPosition = grandMother.Position;
                Backend.HasFocus = false;
                _driver.Seconds(3);
                Assert.True(Backend.RecordedAudio.Paused, "the music plays on while the window has no focus");
                Assert.Equal(heldAt, Loop.Time.GameTime, 6);
                Assert.Equal(herPosition, grandMother.Position);
                Backend.HasFocus = true;
                _driver.Frames(1);
                Assert.False(Backend.RecordedAudio.Paused);
                return;
            case "full-window ad":
                AdMediation.LoadInterstitial(AdUnit);
                _driver.RunUntil(() => AdMediation.IsInterstitialReady(AdUnit), 10, "the ad loading");
                heldAt = Loop.Time.GameTime;
                herPosition = grandMother.Position;
                AdMediation.ShowInterstitial(AdUnit);
                _driver.RunUntil(() => AdMediation.Showing is { CanClose: true }, 30, "the ad's countdown");
                _driver.Frames(30);
                Assert.Equal(heldAt, Loop.Time.GameTime, 6);
                Assert.Equal(herPosition, grandMother.Position);
                _driver.TapButton("Close");
                _driver.RunUntil(() => AdMediation.Showing is null, 2, "the ad closing");
                return;
            default:
                herPosition = grandMother.Position;
                Backend.ScreenSize = new Vector2(720, 1600);
                _driver.Seconds(1);
                Backend.ScreenSize = new Vector2(1080, 1920);
                _driver.Frames(1);
                Assert.NotEqual(herPosition, grandMother.Position);
                return;
        }
    }
}
