using System.Numerics;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// The built game in a window on its own X server, played through the server's input (XTest) as a
/// person's mouse and keyboard reach it, and judged by its log, its report and the window's pixels.
/// </summary>
public sealed class HandsTests : IDisposable
{
    private static readonly Vector2 s_game = new(540, 960);

    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-hands-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [RealInputFact]
    public void SixtyPressesAtAnyMomentEachPlaceTheRingWhereTheyWentDown()
    {
        using var x = XServer.Start(1200, 2000);
        using var game = RunningGame.Start(x.Display, _folder, []);
        var screen = new Screen(s_game, s_game);
        var input = game.StartPlaying(x, screen);
        var random = new Random(13);
        for (var i = 0; i < 60;)
        {
            // A press at a random moment against the game's frames, flicked 25 px away 40 ms later
            // (often inside the frame that sees the press): the ring must sit where it went down.
            var at = new Vector2(random.Next(130, 410), random.Next(160, 720));
            var mark = game.Mark;
            input.Do([.. input.MoveTo(at), .. XInput.Pause(random.Next(0, 30) / 1000.0), "mousedown", "1", .. XInput.Pause(0.04), .. input.MoveTo(at + new Vector2(25, 10))]);
            var seen = game.WaitFor(l => l.StartsWith("Joystick at ", StringComparison.Ordinal) || l.StartsWith("Popup ", StringComparison.Ordinal), "the press");
            if (seen.StartsWith("Popup ", StringComparison.Ordinal))
            {
                // The stage ended under the finger: the press went to the popup, as it should.
                input.Do("mouseup", "1");
                Hand.NextStage(input, game);
                continue;
            }

            var ring = Touch.RingAt(seen);
            Assert.True(Vector2.Distance(screen.ToGame(at), ring) < 1.5f, $"press {i} went down at {screen.ToGame(at)} but the ring went to {ring}");
            input.Do([.. XInput.Pause(random.Next(20, 80) / 1000.0), "mouseup", "1"]);
            var ended = game.WaitFor(l => l.StartsWith("Joystick let go", StringComparison.Ordinal) || l.StartsWith("Popup ", StringComparison.Ordinal), "the let-go");
            Assert.Single(game.Since(mark, "Joystick at "));
            i++;
            if (ended.StartsWith("Popup ", StringComparison.Ordinal))
            {
                Hand.NextStage(input, game);
            }
        }
    }

    [RealInputFact]
    public void OnTheGameOverPopupHeldSteeringKeysFireNothingAndEnterRetries()
    {
        using var x = XServer.Start(1200, 2000);
        using var game = RunningGame.Start(x.Display, _folder, []);
        var input = game.StartPlaying(x, new Screen(s_game, s_game));

        // Stage 1 runs on without a guard between her and the traffic until she is hit.
        game.WaitFor("Popup GameOver");
        var mark = game.Mark;
        foreach (var key in new[] { "Left", "Right", "Up", "Down", "a", "d", "w", "s" })
        {
            input.Hold(key, 1.0);
        }

        // Nothing fired while the keys were held: the first popup change is Enter's retry.
        input.Hold("Return", 0.1);
        game.WaitFor("Popup GameOver closed");
        game.WaitFor("Popup Loading");
        Assert.Equal(["Popup GameOver closed", "Popup Loading"], game.Since(mark, "Popup").Take(2));
        Assert.Empty(game.Since(mark, "Joystick"));
        game.WaitFor("try!");
    }

    [RealInputFact]
    public void DragsAndKeysTurnHimWithTheKnobOnTheRingAndTheQuitDialogAnswersThePointerAtAnyWindowSize()
    {
        using var x = XServer.Start(1200, 2000);
        using var game = RunningGame.Start(x.Display, _folder, []);
        var screen = new Screen(s_game, s_game);
        var input = game.StartPlaying(x, screen);
        // Off the guide line's bright dots, so the knob shows against the asphalt.
        foreach (var (from, direction, heading) in new[]
        {
            (new Vector2(200, 480), new Vector2(1, 0), 90f),
            (new Vector2(200, 480), new Vector2(0, -1), 0f),
            (new Vector2(340, 480), new Vector2(-1, 0), 270f),
            (new Vector2(200, 400), new Vector2(0, 1), 180f),
        })
        {
            DragPastTheRing(x, input, game, screen, from, direction, heading);
        }

        // A held key steers from his own spot: one touch, the knob on the ring, no popup opened or closed.
        var mark = game.Mark;
        input.Hold("Right", 1.0);
        var (keyKnob, keyRing, keyHeading) = Touch.LetGo(game.WaitFor("Joystick let go"));
        Assert.Single(game.Since(mark, "Joystick at "));
        Assert.InRange(keyKnob.Length(), keyRing - 0.6f, keyRing + 0.6f);
        Assert.True(Touch.HeadingGap(keyHeading, 90f) < 1f, $"Right held, he faces {keyHeading}");
        Assert.Empty(game.Since(mark, "Popup"));

        // Esc asks; the pointer answers "stay" where the dialog draws it.
        input.Hold("Escape", 0.1);
        game.WaitFor("Popup QuitDialog");
        Hand.TapButton(x, input, screen, "QuitDialog", "StayBtn");
        game.WaitFor("Popup QuitDialog closed");

        // Resized, the picture is letterboxed: presses map through the bars, the ring keeps its size.
        foreach (var (width, height) in new[] { (900, 700), (1080, 1920) })
        {
            input.Resize(width, height);
            var resized = new Screen(s_game, new Vector2(width, height));
            var corner = resized.ToWindow(new Vector2(530, 10));
            WindowPixels.WaitUntil(x.Display, input.Window, p => p.Width == width && Hand.Brightness(p, corner) > 20, $"the picture drawn into the {width}x{height} window");
            DragPastTheRing(x, input, game, resized, resized.ToWindow(new Vector2(200, 480)), new Vector2(1, 0), 90f);
        }

        // The dialog's "quit" button at its place in the resized window ends the run as asked.
        var big = new Screen(s_game, new Vector2(1080, 1920));
        input.Hold("Escape", 0.1);
        game.WaitFor("Popup QuitDialog");
        Hand.TapButton(x, input, big, "QuitDialog", "QuitBtn");
        game.WaitFor("Quit chosen in the quit dialog");
        Assert.Equal(0, game.WaitForExit());
        var report = game.Report();
        Assert.True(report.GetProperty("frames").GetInt32() > 100);
        Assert.Equal(0, report.GetProperty("log").GetProperty("error").GetInt32());
    }

    /// <summary>
    /// Presses at <paramref name="from"/> (window pixels) and drags 1.7 rings that way: the ring went
    /// down at the press, the knob ends on its edge, drawn under the pointer, and he faces the drag.
    /// </summary>
    private static void DragPastTheRing(XServer x, XInput input, RunningGame game, Screen screen, Vector2 from, Vector2 direction, float heading)
    {
        var reach = 100f * screen.LayoutScale * 2f;
        var to = from + (direction * reach);
        var mark = game.Mark;

        // Held until the window shows the knob there: white at half opacity (at least 0.15 while it
        // fades in), it is lighter than the ground just beyond its rim, ahead and to both sides,
        // where neither it nor the ring (pulled a radius behind) is drawn.
        input.Do([.. input.MoveTo(from), "mousedown", "1", .. XInput.Pause(0.1), .. input.MoveTo(from + (direction * reach * 0.5f)), .. XInput.Pause(0.1), .. input.MoveTo(to)]);

        // The halfway move stays inside the ring, so the game pulls the ring first at the last move:
        // its line says the game has taken that move, whatever the pictures drawn meanwhile showed.
        // Let go before it, the knob would be left at the halfway point.
        var pulled = game.WaitFor("Joystick ring pulled by the knob at ");
        Assert.True(Vector2.Distance(screen.ToGame(to), Screen.Point(pulled["Joystick ring pulled by the knob at ".Length..])) < 1.5f, $"dragged to {screen.ToGame(to)}: {pulled}");
        var beyond = 55f * 1.6f * screen.LayoutScale;
        var side = new Vector2(-direction.Y, direction.X);
        Vector2[] around = [to + (direction * beyond), to + (side * beyond), to - (side * beyond)];
        var held = WindowPixels.WaitUntil(x.Display, input.Window, p => Hand.Brightness(p, to) > Hand.Median(around.Select(a => Hand.Brightness(p, a))) + 12, $"the knob at {to}");
        input.Do("mouseup", "1");
        Assert.Equal(((int)screen.Window.X, (int)screen.Window.Y), (held.Width, held.Height));
        var (knob, ring, faces) = Touch.LetGo(game.WaitFor("Joystick let go"));
        var ringAt = Touch.RingAt(Assert.Single(game.Since(mark, "Joystick at ")));
        Assert.True(Vector2.Distance(screen.ToGame(from), ringAt) < 1.5f, $"pressed at {screen.ToGame(from)}, the ring went to {ringAt}");
        Assert.InRange(knob.Length(), ring - 0.6f, ring + 0.6f);
        Assert.InRange(Vector2.Dot(Vector2.Normalize(knob), new Vector2(direction.X, -direction.Y)), 0.999f, 1.001f);
        Assert.True(Touch.HeadingGap(faces, heading) < 1f, $"dragged {direction}, he faces {faces}");
    }
}
