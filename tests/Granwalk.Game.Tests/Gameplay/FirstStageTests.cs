/*
 * Plays the opening of a run on the headless loop: GameDriver boots the game, leaves the title and
 * handles the joystick, and the results are read from the scene, the managers and PlayerPrefs.
 * Newcomer state and stage are set before Boot, so they are in place when the run begins.
 * Distances she walks are measured on the ground, between a position saved earlier and her
 * position now.
 */
using System.Numerics;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests.Gameplay;

/// <summary>A newcomer's first stage: the steering hint, her wait at the start, and a game over that says what hit her.</summary>
public sealed class FirstStageTests : GameTest
{
    private readonly GameDriver _driver;

    public FirstStageTests() => _driver = new GameDriver(Loop, Backend);

    private static SteerHint Hint => Find("SteerHint").GetComponent<SteerHint>()!;

    /// <summary>
    /// Yields a copy of the position, so a value saved before running frames stays put while she
    /// moves.
    /// </summary>
    private static Vector3 Her => Managers.Game.GrandMother_Obj.Transform.Position;

    [Fact]
    public void ANewcomerWhoDoesNotSteerSeesTheHintWhileSheWaitsThenSheWalksWithTheHintStillUp()
    {
        AsNewcomer();
        _driver.Boot();
        _driver.StartFromTitle();
        var start = Her;
        // Stops 0.3 s short of the hold time, when she must still be standing.
        _driver.Seconds(SteerLesson.HoldSeconds - 0.3);
        Assert.True(Hint.Shown);
        Assert.True(Planar(start, Her) < 0.01f, "she set off before the hint had been up for its time");

        // Now 1 s past the hold time: she has had that second to walk more than one unit, and the
        // hint stays because nobody has steered.
        _driver.Seconds(1.3);
        Assert.True(Planar(start, Her) > 1f, "she never set off");
        Assert.True(Hint.Shown && Hint.ShownSeconds >= SteerLesson.HoldSeconds);

        // The first steer ends the lesson for this and every later run.
        _driver.HoldJoystick();
        _driver.DragTo(GameDriver.JoystickHome + new Vector2(100f, 0f));
        _driver.Frames(2);
        Assert.False(Hint.Shown);
        // The fallback is 0, so a 1 proves that the lesson was stored.
        Assert.Equal(1, PlayerPrefs.GetInt(SteerLesson.PrefsKey, 0));
    }

    /// <summary>
    /// The first row is a newcomer on stage 1 who steers at once; the second is a player on stage 2
    /// who touches nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void SheSetsOffAtOnceForAPlayerWhoSteersOrHasSteeredOrPastTheFirstStage(bool newcomer, int stage)
    {
        if (newcomer)
        {
            AsNewcomer();
        }

        PlayerPrefs.SetInt("STAGE", stage);
        _driver.Boot();
        _driver.StartFromTitle();
        if (newcomer)
        {
            Assert.True(Hint.Shown);
            _driver.HoldJoystick();
            _driver.DragTo(GameDriver.JoystickHome + new Vector2(0f, -100f));
        }

        var start = Her;
        _driver.Seconds(1);
        Assert.False(Hint.Shown);
        Assert.True(Planar(start, Her) > 1f, "she waited");
    }

    [Fact]
    public void TheGameOverNamesAndPicturesWhatHitHerAndTheCameraKeepsThemOnTheStreet()
    {
        _driver.Boot();
        _driver.StartFromTitle();
        // With the spawners disarmed, the bus placed below is the one to hit her.
        GameDriver.DisarmSpawners();
        var bus = Managers.Resource.Instantiate("Obstacle/Bus")!;
        bus.Transform.Position = new Vector3(Her.X, 0.6f, Her.Z + 9f);
        // Aims at her ground position at the bus's own height of 0.6, so the bus turns towards her
        // without tipping.
        bus.Transform.LookAt(new Vector3(Her.X, 0.6f, Her.Z));
        Managers.Game.PoolList.Add(bus);
        bus.GetComponent<Obstacle>()!.Active();
        _driver.RunUntil(() => Managers.Game.IsEnd, 10, "the bus hitting her");
        var strike = Her;
        _driver.RunUntil(() => _driver.Popups().Contains("GameOver"), 2, "the game-over popup");

        Assert.Equal("撞到她的是：公交车", Find("CauseText").GetComponent<Text>()!.Value);
        Assert.Equal("HitBus", Find("CauseIcon").GetComponent<Image>()!.Sprite!.Name);

        // However far the blow throws her, the view stays on the ground near where it happened.
        var follow = Managers.Camera.GrandMotherCamera!.Follow!;
        // Carries her about 42 units away over the ground and 25 up, far enough to show whether
        // the camera's target is still tied to her.
        Managers.Game.GrandMother_Obj.Transform.Position = Her + new Vector3(30f, 25f, 30f);
        _driver.Frames(2);
        Assert.Equal(0f, follow.Position.Y);
        Assert.True(Planar(strike, follow.Position) <= HitFrame.SpotReach + 0.01f);

        // The retry follows her again.
        Backend.PressSubmit();
        _driver.Frames(2);
        // During the game over the camera followed a spot on the ground; now it must hold her very
        // transform again.
        Assert.Same(Managers.Game.GrandMother_Obj.Transform, Managers.Camera.GrandMotherCamera.Follow);
    }

    private static float Planar(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
