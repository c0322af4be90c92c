/*
 * Feeds pointer, key, focus and window-size input into the headless backend, runs frames and
 * checks what the player would meet: the joystick ring and knob, the bodyguard, the popups, game
 * time and the sound switch. Input takes effect when a frame runs, so a press is followed by at
 * least one frame before its result is read. Start brings a test to the street with the spawners
 * disarmed.
 */
using System.Numerics;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests.Gameplay;

/// <summary>What a player's hands meet: presses on any frame, the ring at any size, keys and the quit dialog.</summary>
public sealed class HandsTests : GameTest
{
    private readonly GameDriver _driver;

    public HandsTests() => _driver = new GameDriver(Loop, Backend);

    private static PlayerControl Control => Managers.Game.C_PlayerControl;

    [Fact]
    public void EveryPressAtAnyFramePhaseGivesOneDownWithTheRingWhereItWentDown()
    {
        // 60 frames a second over a 50-a-second physics step: one frame in six runs no step.
        Assert.Equal(1.0 / 60.0, Backend.FrameSeconds, 6);
        Start();
        // The fixed seed makes the same gaps and points come up in every run.
        var random = new Random(13);
        var downs = new List<Vector2>();
        Managers.Input.MouseAction += e =>
        {
            if (e == Define.MouseEvent.Down)
            {
                // Notes the ring's place at the moment of the down event, before later frames can
                // move anything.
                downs.Add(Control.RectBack!.ScreenPosition);
            }
        };

        var pressedAt = new List<Vector2>();
        for (var i = 0; i < 60; i++)
        {
            // Waits 0 to 5 frames, so presses land at different points of the pattern between
            // frames and physics steps.
            _driver.Frames(random.Next(0, 6));
            var at = new Vector2(random.Next(150, 930), random.Next(300, 1100));
            pressedAt.Add(at);
            Backend.PointerDown(at);

            // A quick flick off the press point within the same frame.
            Backend.PointerMove(at + new Vector2(90f, 40f));
            _driver.Frames(random.Next(1, 3));
            Backend.PointerUp();
            // The lift gets a frame of its own, so that the next press cannot merge with this one.
            _driver.Frames(1);
        }

        _driver.Frames(2);
        // Compares count, order and place: 60 presses give 60 downs, with the ring at the press
        // point and not at the flick's end, (90, 40) away.
        Assert.Equal(pressedAt, downs);
        Assert.False(Managers.UI.IsPopupUp);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(900, 700)]
    public void TheKnobStaysOnTheRingAtEveryWindowSize(int width, int height)
    {
        // Set before Start, so the game boots with this window size.
        Backend.ScreenSize = new Vector2(width, height);
        Start();
        var home = new Vector2(width * 0.5f, height * 0.3f);
        _driver.HoldJoystick(home);
        // Measured from the ring as drawn, so the check holds at whatever scale the layout picks.
        var drawnRadius = Control.RectBack!.ScreenRect.Width * 0.5f;
        // Pulls are in ring radii; the first stays inside the ring and the others reach past its
        // edge.
        var pulls = new[] { new Vector2(0.3f, 0f), new Vector2(3f, 0f), new Vector2(-2f, 2f), new Vector2(0f, -5f), new Vector2(1f, 1f) };
        foreach (var pull in pulls)
        {
            _driver.DragTo(Control.RectBack.ScreenPosition + (pull * drawnRadius));
            _driver.Frames(1);
            var distance = Vector2.Distance(Control.RectJoyStick!.ScreenPosition, Control.RectBack.ScreenPosition);
            // Inside the ring the knob goes as far as the finger, beyond it only to the edge: a
            // pull of 0.3 gives 0.3 of the radius, and (-2, 2), 2.83 long, gives one radius.
            var expected = Math.Min(pull.Length(), 1f) * drawnRadius;
            Assert.InRange(distance, expected - 0.05f, expected + 0.05f);
        }
    }

    [Fact]
    public void KeysSteerFromTheBodyguardWithTheKnobOnTheRingAndFireNoButton()
    {
        Start();
        var downs = 0;
        Managers.Input.MouseAction += e => downs += e == Define.MouseEvent.Down ? 1 : 0;
        var bodyguard = Managers.Game.Player.Transform;
        Backend.Steer = new Vector2(1f, 0f);
        _driver.Frames(3);
        // A key held over three frames counts as one press, not three.
        Assert.Equal(1, downs);
        var onScreen = Camera.Main!.WorldToScreenPoint(bodyguard.Position);
        Assert.True(Vector2.Distance(new Vector2(onScreen.X, onScreen.Y), Control.RectBack!.ScreenPosition) < 2f, "the keys' joystick is drawn at him");
        // A key has no half-way pull, so the knob sits at the ring's full radius even while the
        // speed is still building up.
        Assert.Equal(Control.ScreenRadius, Vector2.Distance(Control.RectJoyStick!.ScreenPosition, Control.RectBack.ScreenPosition), 2);
        Assert.Equal(90f, bodyguard.EulerAngles.Y, 1);
        // A short hold moves him a little (full speed would be 6 units); held on, the keys run him,
        // and the joystick keeps to him.
        var x = bodyguard.Position.X;
        _driver.Seconds(0.3);
        Assert.InRange(bodyguard.Position.X - x, 0.3f, 1.5f);
        // With the hold so far, this is longer than the ramp, so the speed share must have reached
        // its full 1.
        _driver.Seconds(InputManager.KeyRampSeconds);
        Assert.Equal(1f, Managers.Input.SpeedShare);
        onScreen = Camera.Main!.WorldToScreenPoint(bodyguard.Position);
        // The tolerance is wider than at the first press, a fifth of the radius, because he is
        // running now.
        Assert.True(Vector2.Distance(new Vector2(onScreen.X, onScreen.Y), Control.RectBack.ScreenPosition) < Control.ScreenRadius * 0.2f, $"the keys' joystick follows him: {Control.RectBack.ScreenPosition} against {onScreen}");

        Backend.Steer = Vector2.Zero;
        _driver.Frames(2);
        Assert.False(Control.IsSteering);
        // Only the popup that belongs to play is open, so the keys have not pressed a button.
        Assert.Equal(["UI_Setting"], _driver.Popups());
    }

    [Fact]
    public void OnTheGameOverPopupSteeringKeysFireNothingAndEnterRetries()
    {
        Start();
        Managers.Game.GameOver();
        _driver.RunUntil(() => _driver.Popups().Contains("GameOver"), 3, "the game-over popup");
        var steering = 0;
        // Counts mouse events of every kind, so the zero below also rules out drags and lifts.
        Managers.Input.MouseAction += _ => steering++;

        // Holds the four directions for a second apiece, long enough for a late or repeated
        // reaction to show.
        foreach (var key in new[] { new Vector2(-1, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(0, -1) })
        {
            Backend.Steer = key;
            _driver.Seconds(1);
        }

        Backend.Steer = Vector2.Zero;
        _driver.Frames(1);
        Assert.Equal(0, steering);
        Assert.Equal(["UI_Setting", "GameOver"], _driver.Popups());

        Backend.PressSubmit();
        _driver.Frames(1);
        // Submit has replaced the game-over popup with the loading one, which is how the retry
        // shows.
        Assert.Equal(["UI_Setting", "Loading"], _driver.Popups());
    }

    [Fact]
    public void EscOpensTheQuitDialogThatHoldsGameTimeAndAnswersKeysAndPointer()
    {
        Start();
        Backend.PressCancel();
        _driver.Frames(1);
        Assert.Equal(["UI_Setting", "QuitDialog"], _driver.Popups());
        var walked = Managers.Game.GrandMother_Obj.Transform.Position;
        var held = Loop.Time.GameTime;
        _driver.Frames(30);
        // Compared exactly: over 30 frames game time may not creep at all.
        Assert.Equal(held, Loop.Time.GameTime);
        Assert.Equal(walked.Z, Managers.Game.GrandMother_Obj.Transform.Position.Z, 3);

        // Back again keeps playing; the pointer answers while game time is held.
        Backend.PressCancel();
        _driver.Frames(1);
        Assert.Equal(["UI_Setting"], _driver.Popups());
        _driver.Frames(5);
        Assert.True(Loop.Time.GameTime > held);

        Backend.PressCancel();
        _driver.Frames(1);
        _driver.TapButton("StayBtn");
        Assert.Equal(["UI_Setting"], _driver.Popups());
        // Staying closes the dialog without asking the loop to quit.
        Assert.False(Loop.QuitAsked);

        Backend.PressCancel();
        _driver.Frames(1);
        Backend.PressSubmit();
        _driver.Frames(1);
        // Submit in the open dialog picks quitting, and the log line must appear once, not once
        // per frame.
        Assert.True(Loop.QuitAsked);
        Assert.Equal(1, LogCount("Quit chosen in the quit dialog"));
    }

    [Theory]
    [InlineData("game over")]
    [InlineData("focus loss")]
    [InlineData("popup")]
    public void AHeldDragIsLetGoAndStaysIgnoredUntilLiftedThenANewPressSteers(string moment)
    {
        Start();
        _driver.HoldJoystick();
        _driver.DragTo(GameDriver.JoystickHome + new Vector2(120f, 0f));
        _driver.Frames(5);
        Assert.True(Control.IsSteering);

        switch (moment)
        {
            case "game over":
                Managers.Game.GameOver();
                break;
            case "focus loss":
                // Focus is away for three frames and then back, while the pointer stays down
                // throughout.
                Backend.HasFocus = false;
                _driver.Frames(3);
                Backend.HasFocus = true;
                break;
            default:
                // The popup covers the game for two frames and closes again; the finger is still
                // not lifted.
                Managers.UI.ShowPopupUI<UI_Popup>("GameStart");
                _driver.Frames(2);
                Managers.UI.ClosePopupUI();
                break;
        }

        // Still held and dragged the other way: he neither turns nor runs (he only walks along with her).
        var bodyguard = Managers.Game.Player.Transform;
        var her = Managers.Game.GrandMother_Obj.Transform;
        // He walks along with her, so his place is kept relative to hers; only a change in that
        // offset counts as running.
        var (offset, heading) = (bodyguard.Position - her.Position, bodyguard.EulerAngles.Y);
        // If the old drag still steered, this pull to the left would turn him to 270 degrees.
        _driver.DragTo(GameDriver.JoystickHome - new Vector2(120f, 0f));
        _driver.Frames(30);
        Assert.False(Control.IsSteering, $"the drag held through the {moment} steers on");
        Assert.Equal(heading, bodyguard.EulerAngles.Y, 1);
        var moved = Vector2.Distance(new Vector2(offset.X, offset.Z), new Vector2(bodyguard.Position.X - her.Position.X, bodyguard.Position.Z - her.Position.Z));
        // The distance is not judged once the game has ended.
        Assert.True(moved < 0.1f || Managers.Game.IsEnd, $"he ran {moved} on after the {moment}");

        // A new press can only be tried while the game is still going.
        if (!Managers.Game.IsEnd)
        {
            _driver.Release();
            _driver.HoldJoystick();
            _driver.DragTo(GameDriver.JoystickHome - new Vector2(120f, 0f));
            _driver.Frames(2);
            Assert.True(Control.IsSteering);
            Assert.Equal(270f, bodyguard.EulerAngles.Y, 1);
        }
    }

    [Fact]
    public void TheMuteKeyFlipsTheStoredSwitchOverPopupsAndWhileTheQuitDialogHoldsTime()
    {
        Start();
        Backend.PressMute();
        _driver.Frames(1);
        // The fallback passed is the opposite of the expected value, here and in the second check,
        // so a value that was never stored fails the test.
        Assert.Equal(0, PlayerPrefs.GetInt("Sound", 1));
        Assert.Equal("SoundOff", Find("SoundBtn").GetComponent<Image>()!.Sprite?.Name);

        Backend.PressCancel();
        _driver.Frames(2);
        Assert.Contains("QuitDialog", _driver.Popups());
        var held = Loop.Time.GameTime;
        Backend.PressMute();
        _driver.Frames(1);
        // The second press flips the switch and the icon although game time has not moved.
        Assert.Equal(held, Loop.Time.GameTime);
        Assert.Equal(1, PlayerPrefs.GetInt("Sound", 0));
        Assert.Equal("SoundOn", Find("SoundBtn").GetComponent<Image>()!.Sprite?.Name);
    }

    private void Start()
    {
        _driver.Boot();
        _driver.StartFromTitle();
        GameDriver.DisarmSpawners();
    }
}
