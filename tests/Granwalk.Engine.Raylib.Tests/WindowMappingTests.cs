using System.Numerics;

namespace Granwalk.Engine.Raylib.Tests;

public sealed class WindowMappingTests
{
    [Theory]
    // window, window point -> game point (bottom-left origin)
    [InlineData(540, 960, 0, 0, 0, 960)]
    [InlineData(540, 960, 540, 960, 540, 0)]
    [InlineData(1080, 960, 270, 480, 0, 480)]
    [InlineData(1080, 960, 540, 480, 270, 480)]
    [InlineData(540, 1920, 270, 480, 270, 960)]
    [InlineData(270, 480, 135, 120, 270, 720)]
    public void WindowPointsMapIntoGamePixelsThroughTheLetterbox(float windowW, float windowH, float px, float py, float gx, float gy)
    {
        var box = Letterbox.Fit(new Vector2(540, 960), new Vector2(windowW, windowH));

        var game = box.ToGame(new Vector2(px, py));

        Assert.Equal(gx, game.X, 3);
        Assert.Equal(gy, game.Y, 3);
    }

    [Fact]
    public void ABarFramesTheGameOnTheLongSide()
    {
        var box = Letterbox.Fit(new Vector2(540, 960), new Vector2(1080, 960));

        Assert.Equal((270f, 0f, 540f, 960f), box.Destination);
    }

    [Fact]
    public void KeysPressAtTheAnchorThenHoldTheirDirectionThenRelease()
    {
        var screen = new Vector2(1000, 2000);
        var joystick = new KeyboardJoystick();

        var idle = joystick.Step(Vector2.Zero, screen);
        var press = joystick.Step(new Vector2(1, 0), screen);
        var drag = joystick.Step(new Vector2(1, 1), screen);
        var release = joystick.Step(Vector2.Zero, screen);

        Assert.Equal((false, false, false), (idle.Held, idle.Down, idle.Up));
        Assert.Equal((new Vector2(500, 500), true, true, false), (press.Position, press.Held, press.Down, press.Up));
        Assert.Equal((true, false), (drag.Held, drag.Down));
        Assert.Equal(120f, Vector2.Distance(drag.Position, new Vector2(500, 500)), 3);
        Assert.True(drag.Position.X > 500 && drag.Position.Y > 500);
        Assert.Equal((false, true), (release.Held, release.Up));
    }

    [Fact]
    public void TheJoystickAnchorFollowsTheLastRealPress()
    {
        var joystick = new KeyboardJoystick();
        joystick.NoteRealPress(new Vector2(100, 300));

        var press = joystick.Step(new Vector2(0, -1), new Vector2(1000, 2000));
        var drag = joystick.Step(new Vector2(0, -1), new Vector2(1000, 2000));

        Assert.Equal(new Vector2(100, 300), press.Position);
        Assert.Equal(new Vector2(100, 180), drag.Position);
    }

    [Theory]
    // Frames of (focused, minimised) and the focus the game sees after the last one.
    [InlineData("--", true)]
    [InlineData("-- -- -m", false)]
    [InlineData("f-", true)]
    [InlineData("f- --", false)]
    [InlineData("f- -- f-", true)]
    [InlineData("fm", false)]
    public void FocusIsLostOnlyAfterItWasHadOrWhenMinimised(string frames, bool expected)
    {
        var tracker = new FocusTracker();
        var focus = true;
        foreach (var frame in frames.Split(' '))
        {
            focus = tracker.Update(frame[0] == 'f', frame[1] == 'm');
        }

        Assert.Equal(expected, focus);
    }

    [Theory]
    [InlineData("120:shots/a.png", true, 120, "shots/a.png")]
    [InlineData("1:C:/x.png", true, 1, "C:/x.png")]
    [InlineData("0:a.png", false, 0, "")]
    [InlineData("a.png", false, 0, "")]
    [InlineData("12:", false, 0, "")]
    [InlineData("-3:a.png", false, 0, "")]
    public void ScreenshotRequestsParseFrameColonFile(string text, bool ok, int frame, string path)
    {
        Assert.Equal(ok, ScreenshotRequest.TryParse(text, out var request));
        if (ok)
        {
            Assert.Equal(new ScreenshotRequest(frame, path), request);
        }
    }

    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData("1080X1920", true, 1080, 1920)]
    [InlineData("0x960", false, 0, 0)]
    [InlineData("540", false, 0, 0)]
    [InlineData("540x-1", false, 0, 0)]
    public void WindowSizesParseWidthByHeight(string text, bool ok, int width, int height)
    {
        Assert.Equal(ok, RaylibBackendOptions.TryParseSize(text, out var w, out var h));
        if (ok)
        {
            Assert.Equal((width, height), (w, h));
        }
    }
}
