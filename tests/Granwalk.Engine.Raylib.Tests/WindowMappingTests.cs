/*
 * Checks the small calculations around the window without opening one: fitting the game into a
 * window, merging keys and stick, tracking focus, and parsing two kinds of option text. The
 * theories spell their inputs as compact strings or numbers in the data rows, and the test bodies
 * decode them and compare one result. No state is shared between tests.
 */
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
        // In a 1080 by 960 window the scale is 1 and the 540 spare pixels split into two bars of
        // 270, so window X 270 is game X 0. In a 270 by 480 window the scale is 0.5, so (135, 120)
        // becomes (270, 240) from the top, and Y is flipped to 960 - 240 = 720.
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

    [Theory]
    // Keys held (l r u d), a stick reading in raylib's axes (y down), and the steering that results.
    [InlineData("----", 0f, 0f, 0f, 0f)]
    [InlineData("-r--", 0f, 0f, 1f, 0f)]
    [InlineData("-ru-", 0f, 0f, 0.7071f, 0.7071f)]
    [InlineData("lr--", 0f, 0f, 0f, 0f)]
    [InlineData("--u-", 0.1f, 0.1f, 0f, 1f)]
    [InlineData("----", 0f, -0.5f, 0f, 0.5f)]
    [InlineData("l---", 1f, 1f, 0.7071f, -0.7071f)]
    public void KeysAndTheStickGiveOneSteeringDirection(string keys, float stickX, float stickY, float x, float y)
    {
        // Opposite keys cancel and diagonals are scaled to length 1. A slight stick reading of 0.1
        // leaves the keys in charge, while a full one overrides them: "l---" with (1, 1) steers
        // right and down, with Y flipped to point up.
        var steer = Steering.Combine(keys[0] == 'l', keys[1] == 'r', keys[2] == 'u', keys[3] == 'd', new Vector2(stickX, stickY));

        Assert.Equal(x, steer.X, 3);
        Assert.Equal(y, steer.Y, 3);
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
            // The frames must go in order because the tracker remembers earlier focus: an
            // unfocused frame gives true on its own but false after a focused one. The last result
            // is the one compared.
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
        // The first colon ends the frame number, so "1:C:/x.png" keeps the drive colon in its
        // path. The frame must be at least 1 and the path not empty.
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
        // Either case of the x separates the numbers, and zero or negative sides are refused. The
        // sizes in refused rows are not compared.
        Assert.Equal(ok, RaylibBackendOptions.TryParseSize(text, out var w, out var h));
        if (ok)
        {
            Assert.Equal((width, height), (w, h));
        }
    }
}
