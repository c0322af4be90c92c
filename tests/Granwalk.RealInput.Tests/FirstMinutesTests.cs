using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// A newcomer's first minutes in the real window, through the X server's input: the language switch
/// and its memory, the first stage's hint before any threat, and steering that lets go when it must.
/// </summary>
public sealed class FirstMinutesTests : IDisposable
{
    private static readonly Vector2 s_game = new(540, 960);

    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-first-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [RealInputFact]
    public void SwitchedToEnglishItStaysEnglishAfterARestartAndTheHintIsUpThreeSecondsBeforeAnyHit()
    {
        using var x = XServer.Start(1200, 2000);
        var screen = new Screen(s_game, s_game);
        using (var first = RunningGame.Start(x.Display, _folder, []))
        {
            // Today's texts by default; the title's button switches every text, the quit dialog's too.
            first.WaitFor("Popup GameTitle");
            var input = XInput.ForWindow(x.Display, "Granwalk");
            ExpectLabel(x, input, screen, "GameTitle", "StartBtn", 84, "开始", "Start", inEnglish: false);
            OpenQuitDialog(input, first);
            ExpectLabel(x, input, screen, "QuitDialog", "QuitBtn", 80, "退出游戏", "Quit", inEnglish: false);
            Hand.TapButton(x, input, screen, "QuitDialog", "StayBtn");
            first.WaitFor("Popup QuitDialog closed");

            Hand.TapButton(x, input, screen, "GameTitle", "LanguageBtn");
            first.WaitFor("Language en");
            ExpectLabel(x, input, screen, "GameTitle", "StartBtn", 84, "开始", "Start", inEnglish: true);
            OpenQuitDialog(input, first);
            ExpectLabel(x, input, screen, "QuitDialog", "QuitBtn", 80, "退出游戏", "Quit", inEnglish: true);
            Hand.TapButton(x, input, screen, "QuitDialog", "QuitBtn");
            Assert.Equal(0, first.WaitForExit());
        }

        using var game = RunningGame.Start(x.Display, _folder, []);
        var hands = game.StartPlaying(x, screen);
        Assert.Empty(game.Since(0, "Language"));

        // Nobody touches anything: the hint comes up with her walk, and nothing reaches her for a while.
        var hint = game.WaitFor("Steering hint shown at ");
        game.WaitFor("Popup GameOver");
        ExpectLabel(x, hands, screen, "GameOver", "RetryBtn", 80, "重试", "Retry", inEnglish: true);
        OpenQuitDialog(hands, game);
        Hand.TapButton(x, hands, screen, "QuitDialog", "QuitBtn");
        Assert.Equal(0, game.WaitForExit());

        var shownAt = double.Parse(hint["Steering hint shown at ".Length..^2], CultureInfo.InvariantCulture);
        var result = game.Report().GetProperty("stages")[0];
        Assert.Equal("fail", result.GetProperty("result").GetString());
        var hitAt = result.GetProperty("gameSeconds").GetDouble();
        Assert.True(hitAt - shownAt >= 3.0, $"the hint came up at {shownAt} s of game time and she was hit at {hitAt} s");

        // The next stage's start popup comes only after a clear: a copy of the game whose first stage
        // is a few empty steps gets her to its end in seconds (a steer lets her set off at once).
        using var cleared = RunningGame.Start(x.Display, _folder, [], app: WithAShortEmptyFirstStage(Path.Combine(_folder, "app")));
        var keys = cleared.StartPlaying(x, screen);
        cleared.WaitFor("Steering hint shown at ");
        keys.Hold("Up", 0.2);
        cleared.WaitFor("Popup GameClear");
        Hand.TapButton(x, keys, screen, "GameClear", "NextStageBtn");
        cleared.WaitFor("Popup GameStart");
        ExpectLabel(x, keys, screen, "GameStart", "StartBtn", 80, "出发", "Go", inEnglish: true);
        Hand.TapButton(x, keys, screen, "GameStart", "StartBtn");
        cleared.WaitFor("Popup GameStart closed");
    }

    [RealInputFact]
    public void HeldDragsIntoFocusLossAndAGameOverAndPressesOnTheBarsLeaveHimStillAndTheViewOnTheStreet()
    {
        using var x = XServer.Start(1200, 2000);
        using var game = RunningGame.Start(x.Display, _folder, []);
        var screen = new Screen(s_game, s_game);
        var input = game.StartPlaying(x, screen);
        input.Do("windowfocus", "--sync", input.Window);

        // A drag held while the window loses its focus: let go, and the same drag steers no more.
        var mark = game.Mark;
        var from = new Vector2(200, 480);
        input.Do([.. input.MoveTo(from), "mousedown", "1", .. XInput.Pause(0.1), .. input.MoveTo(from + new Vector2(60, 0)), .. XInput.Pause(0.3)]);
        game.WaitFor("Joystick at ");
        input.Do("windowfocus", "--sync", RootWindow(x));
        game.WaitFor("Joystick let go");
        input.Do("windowfocus", "--sync", input.Window);
        input.Do([.. input.MoveTo(from - new Vector2(80, 0)), .. XInput.Pause(0.5), .. input.MoveTo(from + new Vector2(80, 0)), .. XInput.Pause(0.5), "mouseup", "1"]);
        Assert.Single(game.Since(mark, "Joystick at "));

        // A fresh drag to the right, held on until she is hit: the stage's end lets it go.
        mark = game.Mark;
        input.Do([.. input.MoveTo(from), "mousedown", "1", .. XInput.Pause(0.1), .. input.MoveTo(from + new Vector2(60, 0))]);
        game.WaitFor("Joystick at ");
        game.WaitFor("Popup GameOver");
        var lines = game.Since(mark, "");
        Assert.True(lines.FindIndex(l => l.StartsWith("Joystick let go", StringComparison.Ordinal)) < lines.IndexOf("Popup GameOver"), "the held drag was not let go by the stage's end");

        // Still held and moving behind the popup: the street behind it keeps still.
        var (retry, colour) = screen.ButtonLook("GameOver", "RetryBtn");
        var probe = retry - new Vector2(200f * screen.LayoutScale, 0f);
        var shown = WindowPixels.WaitUntil(x.Display, input.Window, p => Hand.Near(p.At((int)probe.X, (int)probe.Y), colour, 1f), "the game-over popup");
        input.Do([.. input.MoveTo(from - new Vector2(100, 0)), .. XInput.Pause(0.6), .. input.MoveTo(from + new Vector2(100, 60)), .. XInput.Pause(0.6)]);
        var later = WindowPixels.Read(x.Display, input.Window);
        input.Do("mouseup", "1");
        Assert.Single(game.Since(mark, "Joystick at "));
        var change = MeanChange(shown, later, top: 130, bottom: 200);
        Assert.True(change < 6, $"the picture behind the popup changed by {change:0.0} of 255 on average");

        // Letterboxed, a press and drag on the bars does nothing; one on the picture places the ring.
        Hand.NextStage(input, game);
        input.Resize(900, 700);
        var wide = new Screen(s_game, new Vector2(900, 700));
        WindowPixels.WaitUntil(x.Display, input.Window, p => p.Width == 900, "the 900x700 window");
        mark = game.Mark;
        input.Do([.. input.MoveTo(new Vector2(100, 350)), "mousedown", "1", .. XInput.Pause(0.1), .. input.MoveTo(new Vector2(180, 300)), .. XInput.Pause(0.4), "mouseup", "1"]);
        input.Do([.. input.MoveTo(wide.ToWindow(new Vector2(270, 300))), "mousedown", "1", .. XInput.Pause(0.2), "mouseup", "1"]);
        var placed = game.WaitFor("Joystick at ");
        Assert.True(Vector2.Distance(Touch.RingAt(placed), new Vector2(270, 300)) < 2f, "the press on the picture went astray: " + placed);
        Assert.Single(game.Since(mark, "Joystick at "));
    }

    /// <summary>A copy of the built game whose first stage is a route of three short steps with nothing spawning on it.</summary>
    private static string WithAShortEmptyFirstStage(string folder)
    {
        GameCopy.Make(folder);
        var path = Path.Combine(folder, "content", "Prefabs", "Stage", "STAGE1.json");
        var stage = JsonNode.Parse(File.ReadAllText(path))!;
        var children = stage["children"]!.AsArray();
        for (var i = 1; i < children.Count; i++)
        {
            children[i]!["position"] = new JsonArray(0, 0, 2 * i);
        }

        foreach (var part in children[0]!["children"]![0]!["children"]!.AsArray())
        {
            switch ((string?)part!["name"])
            {
                case "Spawners":
                    part["children"] = new JsonArray();
                    break;
                case "End":
                    part["position"] = new JsonArray(0, 0, 4.5);
                    break;
            }
        }

        File.WriteAllText(path, stage.ToJsonString());
        return folder;
    }

    private static void OpenQuitDialog(XInput input, RunningGame game)
    {
        input.Hold("Escape", 0.1);
        game.WaitFor("Popup QuitDialog");
    }

    /// <summary>
    /// Waits until the button is drawn in its own colour (the popup before it may still be up a frame
    /// after the log names the new one) and its label has settled (popups pop in) in the expected language.
    /// </summary>
    private static void ExpectLabel(XServer x, XInput input, Screen screen, string popup, string button, float size, string chinese, string english, bool inEnglish)
    {
        var (centre, colour) = screen.ButtonLook(popup, button);
        var probe = centre - new Vector2(200f * screen.LayoutScale, 0f);
        var before = -1f;
        try
        {
            WindowPixels.WaitUntil(x.Display, input.Window, p =>
            {
                var ink = Label.InkWidth(p, screen, popup, button);
                var settled = ink > 0f && Math.Abs(ink - before) < 1.5f && Hand.Near(p.At((int)probe.X, (int)probe.Y), colour, 1f);
                before = ink;
                return settled && Label.ShowsEnglish(p, screen, popup, button, size, chinese, english) == inEnglish;
            }, $"{popup}'s {button} in {(inEnglish ? "English" : "Chinese")}");
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException($"{e.Message} (its label's ink was {before:0} px wide)", e);
        }
    }

    private static string RootWindow(XServer x)
    {
        using var search = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdotool", ["search", "--maxdepth", "0", "--name", ""])
        {
            RedirectStandardOutput = true,
            Environment = { ["DISPLAY"] = x.Display },
        })!;
        var root = search.StandardOutput.ReadLine()!.Trim();
        search.WaitForExit();
        return root;
    }

    /// <summary>The mean change of brightness between two pictures outside the popup's card, in bands at the top and the bottom.</summary>
    private static double MeanChange(WindowPixels a, WindowPixels b, int top, int bottom)
    {
        var total = 0L;
        var count = 0;
        for (var y = 0; y < a.Height; y += 3)
        {
            if (y > top && y < a.Height - bottom)
            {
                continue;
            }

            for (var x = 0; x < a.Width; x += 3)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                total += Math.Abs((r1 + g1 + b1) - (r2 + g2 + b2)) / 3;
                count++;
            }
        }

        return total / (double)count;
    }
}
