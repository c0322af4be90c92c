using System.Numerics;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Scene;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests.Gameplay;

public sealed class PlayerControlTests : GameTest
{
    private readonly GameDriver _driver;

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
        Assert.Equal(new Vector3(60f, 0f, 0f), Control.Direction);

        // Three radii away in one step: the back follows to one radius behind the finger.
        var finger = home + new Vector2(-360f, 0f);
        _driver.DragTo(finger);
        _driver.Frames(1);
        Assert.Equal(finger, Control.RectJoyStick.ScreenPosition);
        Assert.Equal(home + new Vector2(-240f, 0f), Control.RectBack.ScreenPosition);
        Assert.Equal(-90f, Normalise(Bodyguard.EulerAngles.Y), 2);
        _driver.DragTo(Control.RectBack.ScreenPosition + new Vector2(0f, -50f));
        _driver.Frames(1);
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
        Assert.Equal(0.97f, viewport.X, 2);
        Assert.Equal(0.5f, Bodyguard.Position.Y);

        _driver.Steer(0f);
        _driver.Seconds(4);
        Assert.Equal(grandMother.Position.Z + 15f, Bodyguard.Position.Z, 1);
        Assert.Equal(0.5f, Bodyguard.Position.Y);

        // Let go: it rides with the grandmother at the same offset.
        _driver.Release();
        var offset = Bodyguard.Position - grandMother.Position;
        _driver.Seconds(1);
        var after = Bodyguard.Position - grandMother.Position;
        Assert.Equal(offset.Z, after.Z, 1);
        Assert.Equal(offset.X, after.X, 1);
    }

    [Fact]
    public void TheClampRestsWhileTheRunIsOver()
    {
        Managers.Game.IsEnd = true;
        var far = Managers.Game.GrandMother_Obj.Transform.Position + new Vector3(0f, 3f, 30f);
        Bodyguard.Position = far;
        _driver.Frames(1);
        var local = Bodyguard.LocalPosition;
        _driver.Frames(3);
        Assert.Equal(local, Bodyguard.LocalPosition);
        Assert.Equal(far.Y, Bodyguard.Position.Y, 3);
    }

    private static float Normalise(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
