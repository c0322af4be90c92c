/*
 * Checks that a run recorded from real mouse input can be replayed exactly. The recorded run comes
 * first, because it writes the replay file and its report is the reference for both replays. Its
 * frame count and saved pictures also decide which frames the windowed replay must capture. The
 * headless replay is compared by report alone, the windowed one by report and pictures.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Granwalk.RealInput.Tests;

/// <summary>A stage played by hand in the window with --record, then replayed headless and in the window.</summary>
public sealed class ReplayTests : IDisposable
{
    private static readonly Vector2 s_game = new(540, 960);

    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [RealInputFact]
    public void AStagePlayedByHandReplaysHeadlessToItsResultsAndHashAndInTheWindowToItsPictures()
    {
        var replay = Path.Combine(_folder, "hand.gwreplay");

        // Pictures every quarter second of the recorded run (a slow machine draws fewer frames in
        // its time): the last three taken, in play, are compared later.
        var shotFrames = Enumerable.Range(1, 240).Select(i => i * 15).ToList();
        var recorded = Path.Combine(_folder, "recorded");
        JsonElement report;
        using (var x = XServer.Start(1200, 2000))
        using (var game = RunningGame.Start(x.Display, recorded, ["--record", replay, "--stages", "1", .. Shots(shotFrames, recorded)]))
        {
            var screen = new Screen(s_game, s_game);
            var input = game.StartPlaying(x, screen);
            foreach (var (from, to) in new[] { (new Vector2(200, 480), new Vector2(330, 480)), (new Vector2(300, 500), new Vector2(300, 380)), (new Vector2(250, 450), new Vector2(150, 560)) })
            {
                // The drag stops halfway, so the first one goes from (200, 480) through (265, 480)
                // to (330, 480), and is held there 0.4 s before release.
                input.Do([.. input.MoveTo(from), "mousedown", "1", .. XInput.Pause(0.15), .. input.MoveTo(Vector2.Lerp(from, to, 0.5f)), .. XInput.Pause(0.15), .. input.MoveTo(to), .. XInput.Pause(0.4), "mouseup", "1"]);
                // Each wait consumes one let-go line, so the next drag starts only after the game
                // has seen this release.
                game.WaitFor("Joystick let go");
            }

            // The report is written at exit, so it is read only after this wait.
            Assert.Equal(0, game.WaitForExit());
            report = game.Report();
        }

        var frames = report.GetProperty("frames").GetInt32();
        // Of the multiples of 15 below the frame count, the last three with a file are kept: a run
        // of 1000 frames gives 960, 975 and 990 if all were saved.
        var inPlay = shotFrames.Where(f => f < frames && File.Exists(Shot(recorded, f))).TakeLast(3).ToList();
        // TakeLast returns fewer without failing, which would let the picture comparison pass on
        // too little.
        Assert.Equal(3, inPlay.Count);

        var headless = Path.Combine(_folder, "headless");
        using (var game = RunningGame.Start(":0", headless, ["--headless", "--replay", replay]))
        {
            Assert.Equal(0, game.WaitForExit());
            AssertSameRun(report, game.Report());
        }

        var windowed = Path.Combine(_folder, "windowed");
        using (var x = XServer.Start(1200, 2000))
        using (var game = RunningGame.Start(x.Display, windowed, ["--replay", replay, .. Shots(inPlay, windowed)]))
        {
            Assert.Equal(0, game.WaitForExit());
            AssertSameRun(report, game.Report());
        }

        foreach (var frame in inPlay)
        {
            Assert.True(File.ReadAllBytes(Shot(recorded, frame)).SequenceEqual(File.ReadAllBytes(Shot(windowed, frame))), $"the replay's picture at frame {frame} differs from the run's");
        }
    }

    private static string Shot(string folder, int frame) => Path.Combine(folder, $"frame-{frame.ToString(CultureInfo.InvariantCulture)}.png");

    private static IEnumerable<string> Shots(IEnumerable<int> frames, string folder)
    {
        // Runs at the call, before the game starts, although the arguments below are built lazily.
        Directory.CreateDirectory(folder);
        return frames.SelectMany(f => new[] { "--screenshot-at", $"{f.ToString(CultureInfo.InvariantCulture)}:{Shot(folder, f)}" });
    }

    private static void AssertSameRun(JsonElement recorded, JsonElement replayed)
    {
        // Joined in report order, so a missing, extra or reordered stage also makes the texts
        // differ.
        static string Stages(JsonElement report) => string.Join(", ", report.GetProperty("stages").EnumerateArray().Select(s => $"{s.GetProperty("stage")} {s.GetProperty("result")}"));

        Assert.Equal(recorded.GetProperty("frames").GetInt32(), replayed.GetProperty("frames").GetInt32());
        Assert.Equal(Stages(recorded), Stages(replayed));
        Assert.Equal(recorded.GetProperty("finalHash").GetString(), replayed.GetProperty("finalHash").GetString());
    }
}
