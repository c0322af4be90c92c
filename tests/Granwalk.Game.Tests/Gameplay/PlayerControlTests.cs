/*
 * Steers the bodyguard through the on-screen joystick and checks his heading, the limits of the
 * play area and the joystick's fade. Every test follows one pattern: GameDriver moves the finger,
 * frames are stepped so the game can react, and the result is read from the live control and
 * transform. The constructor brings the game past the title and disarms the spawners. Control and
 * Bodyguard look their objects up through Managers at each use, so they are valid only after that
 * start.
 */
using System.Numerics;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests.Gameplay;

public sealed class PlayerControlTests : GameTest
{
    private readonly GameDriver _driver;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one boots its own game. Spawners are
    /// disarmed last, once the start from the title has given the game a stage.
    /// </summary>
    public PlayerControlTests()
    {
        _driver = new GameDriver(Loop, Backend);
        _driver.Boot();
        _driver.StartFromTitle();
        GameDriver.DisarmSpawners();
    }

    private static PlayerControl Control => Managers.Game.C_PlayerControl;

    private static Transform Bodyguard => Managers.Game.Player.Transform;

    [Fact]
    public void TheJoystickTurnsTheBodyguardAndTheBackTrailsTheFinger()
    {
        Assert.Equal(120f, Control.Radius);
        // The starting yaw of 90 makes the later change visible: the touch alone must leave it at
        // 90, and only the frames that follow bring it to 0.
        Bodyguard.Rotation = MathEx.FromEuler(0f, 90f, 0f);
        var home = GameDriver.JoystickHome;

        // Down places the joystick under the thumb without turning; the first hold faces +z.
        _driver.HoldJoystick(home);
        Assert.Equal(home, Control.RectBack!.ScreenPosition);
        Assert.Equal(home, Control.RectJoyStick!.ScreenPosition);
        Assert.Equal(90f, Bodyguard.EulerAngles.Y, 2);
        _driver.Frames(2);
        Assert.Equal(0f, Bodyguard.EulerAngles.Y, 2);

        _driver.DragTo(home + new Vector2(60f, 0f));
        _driver.Frames(1);
        Assert.Equal(90f, Bodyguard.EulerAngles.Y, 2);
        // Direction keeps the drag's length: 60 pixels to the right gives (60, 0, 0), not a unit
        // vector.
        Assert.Equal(new Vector3(60f, 0f, 0f), Control.Direction);

        // Three radii away in one step: the back follows to one radius behind the finger.
        var finger = home + new Vector2(-360f, 0f);
        _driver.DragTo(finger);
        _driver.Frames(1);
        Assert.Equal(finger, Control.RectJoyStick.ScreenPosition);
        // The finger is 360 left of home and the radius is 120, so the back stops at -360 + 120 =
        // -240.
        Assert.Equal(home + new Vector2(-240f, 0f), Control.RectBack.ScreenPosition);
        Assert.Equal(-90f, Normalise(Bodyguard.EulerAngles.Y), 2);
        // The drag is measured from the back's new place, not from home. 50 pixels below it is
        // inside the radius and means a heading of 180.
        _driver.DragTo(Control.RectBack.ScreenPosition + new Vector2(0f, -50f));
        _driver.Frames(1);
        // Rounding can put straight down on either side of the wrap, as 180 or about -179.99, so
        // the sign is dropped.
        Assert.Equal(180f, Math.Abs(Normalise(Bodyguard.EulerAngles.Y)), 1);
    }

    [Fact]
    public void HoldingDrivesTheBodyguardAndThePlayAreaHoldsIt()
    {
        var grandMother = Managers.Game.GrandMother_Obj.Transform;
        _driver.HoldJoystick();
        _driver.Steer(90f);
        _driver.Seconds(0.5);
        Assert.True(Bodyguard.Position.X - grandMother.Position.X > 2f);

        _driver.Seconds(3);
        var viewport = Camera.Main!.WorldToViewportPoint(Bodyguard.Position);
        // Sideways the limit is a share of the view, not a world distance: steering right for
        // longer leaves him at 97% of its width.
        Assert.Equal(0.97f, viewport.X, 2);
        Assert.Equal(0.5f, Bodyguard.Position.Y);

        // At both ends of the play area he stays in the walk camera's framing, head clear of the
        // top bar (stage label, switches) and feet clear of the banner at the bottom.
        foreach (var (heading, ahead) in new[] { (0f, 15f), (180f, -10f) })
        {
            _driver.Steer(heading);
            _driver.Seconds(4);
            // Lengthwise the limits move with the grandmother, so they are compared with her
            // current Z: 15 ahead of her and 10 behind.
            Assert.Equal(grandMother.Position.Z + ahead, Bodyguard.Position.Z, 1);
            Assert.Equal(0.5f, Bodyguard.Position.Y);
            var head = Camera.Main.WorldToViewportPoint(Bodyguard.Position + new Vector3(0f, 1.4f, 0f));
            var feet = Camera.Main.WorldToViewportPoint(Bodyguard.Position - new Vector3(0f, 0.4f, 0f));
            Assert.True(head.Y < 0.9f && feet.Y > 0.1f, $"{ahead} units from her: head at {head.Y:0.00}, feet at {feet.Y:0.00} of the view's height");
        }

        _driver.Steer(0f);
        _driver.Seconds(4);

        // Let go: it rides with the grandmother at the same offset.
        _driver.Release();
        var offset = Bodyguard.Position - grandMother.Position;
        _driver.Seconds(1);
        var after = Bodyguard.Position - grandMother.Position;
        // Offsets are compared instead of positions because she keeps walking during that second.
        Assert.Equal(offset.Z, after.Z, 1);
        Assert.Equal(offset.X, after.X, 1);
    }

    [Fact]
    public void TheIdleJoystickFadesWhereTheLastTouchLeftItAndATouchBringsItBackAtOnce()
    {
        var back = Control.RectBack!.GetComponent<Image>()!;
        var knob = Control.RectJoyStick!.GetComponent<Image>()!;
        _driver.HoldJoystick();
        _driver.DragTo(GameDriver.JoystickHome + new Vector2(60f, 0f));
        // Opacity and places are sampled while the finger is still down; the later checks are
        // relative to them.
        var full = (Back: back.Color.A, Knob: knob.Color.A);
        var left = (Back: Control.RectBack.ScreenPosition, Knob: Control.RectJoyStick.ScreenPosition);

        _driver.Release();
        _driver.Seconds(0.25);
        // A quarter of a second in, the fade must be under way but unfinished, so both ends are
        // excluded by 0.01.
        Assert.InRange(back.Color.A, (full.Back * JoystickFade.IdleOpacity) + 0.01f, full.Back - 0.01f);
        _driver.Seconds(1);
        Assert.Equal(full.Back * JoystickFade.IdleOpacity, back.Color.A, 3);
        Assert.Equal(full.Knob * JoystickFade.IdleOpacity, knob.Color.A, 3);
        Assert.Equal(left, (Control.RectBack.ScreenPosition, Control.RectJoyStick.ScreenPosition));

        _driver.HoldJoystick(GameDriver.JoystickHome + new Vector2(-200f, 100f));
        // No frames are stepped between the touch and this check, so full opacity has to be back
        // when HoldJoystick returns.
        Assert.Equal(full, (back.Color.A, knob.Color.A));
    }

    [Fact]
    public void TheClampRestsWhileTheRunIsOver()
    {
        Managers.Game.IsEnd = true;
        // 30 ahead is twice the forward limit of 15, so a working clamp would pull him back at
        // once.
        var far = Managers.Game.GrandMother_Obj.Transform.Position + new Vector3(0f, 3f, 30f);
        Bodyguard.Position = far;
        _driver.Frames(1);
        var local = Bodyguard.LocalPosition;
        _driver.Frames(3);
        Assert.Equal(local, Bodyguard.LocalPosition);
        Assert.Equal(far.Y, Bodyguard.Position.Y, 3);
    }

    /// <summary>
    /// Maps 0 to 360 onto -180 to 180: 270 becomes -90, while 180 stays as it is.
    /// </summary>
    private static float Normalise(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
