using System.Numerics;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// Clicks whose press and release reach the window back to back, so both fall between two of the
/// game's looks at the mouse: each must still count as one press where it went down.
/// </summary>
public sealed class QuickClickTests : IDisposable
{
    private static readonly Vector2 s_game = new(540, 960);

    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-quick-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [RealInputFact]
    public void AQuickClickOnTheTitlesStartStartsTheGame()
    {
        using var x = XServer.Start(1200, 2000);
        using var game = RunningGame.Start(x.Display, _folder, []);
        var screen = new Screen(s_game, s_game);
        game.WaitFor("Popup GameTitle");
        var input = XInput.ForWindow(x.Display, "Granwalk");
        var (at, colour) = screen.ButtonLook("GameTitle", "StartBtn");
        var probe = at - new Vector2(200f * screen.LayoutScale, 0f);
        input.Do(input.MoveTo(at));
        WindowPixels.WaitUntil(x.Display, input.Window, p => Hand.Near(p.At((int)probe.X, (int)probe.Y), colour, 1f), $"the start button in its colour {colour}");

        input.Do("mousedown", "1", "mouseup", "1");
        game.WaitFor("Popup GameTitle closed");
        game.WaitFor("Popup Loading closed");
    }

    [RealInputFact]
    public void TwentyQuickClicksOnTheStreetEachPlaceOneRingWhereTheyWentDown()
    {
        using var x = XServer.Start(1200, 2000);
        using var game = RunningGame.Start(x.Display, _folder, []);
        var screen = new Screen(s_game, s_game);
        var input = game.StartPlaying(x, screen);
        var random = new Random(18);

        // After each quick click a held press elsewhere, kept down until the game has seen it, marks
        // the click's turn in the log: a lost click is then a missing line, not a wait that runs out.
        var marker = new Vector2(270, 440);
        var lost = new List<string>();
        for (var i = 0; i < 20;)
        {
            var at = new Vector2(random.Next(130, 410), random.Next(160, 720));
            if (Vector2.Distance(at, marker) < 60)
            {
                continue;
            }

            var mark = game.Mark;
            input.Do([.. input.MoveTo(at), .. XInput.Pause(random.Next(0, 40) / 1000.0), "mousedown", "1", "mouseup", "1", .. XInput.Pause(random.Next(0, 40) / 1000.0), .. input.MoveTo(marker), "mousedown", "1"]);
            var seen = game.WaitFor(l => (l.StartsWith("Joystick at ", StringComparison.Ordinal) && Vector2.Distance(Touch.RingAt(l), screen.ToGame(marker)) < 1.5f) || l.StartsWith("Popup ", StringComparison.Ordinal), "the marker press");
            input.Do("mouseup", "1");
            if (seen.StartsWith("Popup ", StringComparison.Ordinal))
            {
                // The stage ended under the clicks: they went to the popup; this round is played again.
                Hand.NextStage(input, game);
                continue;
            }

            var ended = game.WaitFor(l => l.StartsWith("Joystick let go", StringComparison.Ordinal) || l.StartsWith("Popup ", StringComparison.Ordinal), "the marker's let-go");
            var rings = game.Since(mark, "Joystick at ").Select(Touch.RingAt).ToList();
            var letGoes = game.Since(mark, "Joystick let go");
            // A stage that ends under the marker's press takes its let-go to the popup.
            var stageEnded = ended.StartsWith("Popup ", StringComparison.Ordinal);
            var letGoesSeen = stageEnded ? letGoes.Count >= 1 : letGoes.Count == 2;
            if (rings.Count != 2 || Vector2.Distance(rings[0], screen.ToGame(at)) >= 1.5f || !letGoesSeen)
            {
                lost.Add($"click {i} at {screen.ToGame(at)}: rings {string.Join(" ", rings)}, {letGoes.Count} let-goes");
            }

            i++;
            if (stageEnded)
            {
                Hand.NextStage(input, game);
            }
        }

        Assert.True(lost.Count == 0, $"{lost.Count} of 20 quick clicks were not seen as one press where they went down:\n{string.Join('\n', lost)}");
    }
}
