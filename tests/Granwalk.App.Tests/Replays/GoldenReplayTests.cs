/*
 * Plays replay files in a headless game process and judges it by exit code, output and JSON
 * report. The golden file must play to its end with the stages and final hash expected, while
 * copies with a frame moved, the version changed or the end cut off must stop with the right
 * message. ReplayFile also reads the golden file in the test process, so the expected hash and
 * check interval come from the recording itself. Altered copies go into a temporary folder; the
 * golden file is only read.
 */
using System.Text.Json;
using Granwalk.App.Tests.Proof;
using Granwalk.Engine.Replay;
using Granwalk.Engine.Tests.Replay;

namespace Granwalk.App.Tests.Replays;

/// <summary>The bot's recorded run of stages 1 to 3, played back in a process of its own.</summary>
[Collection(nameof(GoldenReplayTests))]
public sealed class GoldenReplayTests : IDisposable
{
    private const string Rerecord =
        "If the game changed on purpose, record the golden replay again with tools/replays/record-golden.sh and commit it.";

    private static readonly string s_golden = Path.Combine(AppContext.BaseDirectory, "Golden", "stages-1-3.gwreplay");

    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-golden-").FullName;

    [Fact]
    public void TheGoldenRunReplaysToEveryRecordedHash()
    {
        var report = Path.Combine(_folder, "report.json");
        var run = AppRun.Start(["--headless", "--replay", s_golden, "--report", report], timeoutSeconds: 120);

        // Checked before the report is opened, so a replay that fails shows the game's own last
        // line and the way to record again.
        Assert.True(run.ExitCode == 0, $"The golden replay no longer plays as recorded (exit {run.ExitCode}): {LastLine(run.Output)}\n{Rerecord}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var stages = json.RootElement.GetProperty("stages").EnumerateArray().Select(s => (s.GetProperty("stage").GetInt32(), s.GetProperty("result").GetString())).ToList();
        Assert.Equal([(1, "clear"), (2, "clear"), (3, "clear")], stages);
        // The report holds the hash as text, so the number is formatted to match: lowercase hex,
        // padded with zeros to 16 digits.
        Assert.Equal(ReplayFile.Read(File.ReadAllBytes(s_golden)).FinalHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture), json.RootElement.GetProperty("finalHash").GetString());
    }

    [Fact]
    public void AReplayWithOneDragFrameMovedStopsWithOneLineAtTheCheckAfterIt()
    {
        var golden = ReplayFile.Read(File.ReadAllBytes(s_golden));
        // The search below wants remainder 1, so it needs an interval of at least 2; First throws
        // if the second half holds no such frame.
        var check = golden.Header.CheckEvery;

        // A frame of the joystick's drag in mid-run, just after a check: the pointer is elsewhere for that one frame.
        var moved = Enumerable.Range(golden.Frames.Count / 2, golden.Frames.Count / 2)
            .First(i => i % check == 1 && golden.Frames[i].Input is { Held: true, WentDown: false } && golden.Frames[i - 1].Input.Held);
        var edited = Path.Combine(_folder, "edited.gwreplay");
        File.WriteAllBytes(edited, ReplayEdit.Reencode(golden, moved, f => f with { Input = f.Input with { Position = f.Input.Position + new System.Numerics.Vector2(-60, 60) } }));

        var run = AppRun.Start(["--headless", "--replay", edited], timeoutSeconds: 120);

        Assert.Equal(4, run.ExitCode);
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("granwalk: replay differs", StringComparison.Ordinal));
        // Integer division finds the last check before the moved frame, and adding one gives the
        // next: with an interval of 60, frame 601 gives (10 + 1) * 60 = 660.
        var expected = ((moved / check) + 1) * check;
        Assert.StartsWith($"granwalk: replay differs at frame {expected}: ", line, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "another version", "was recorded by Granwalk 0.9.0; this is" },
        { "damaged", "the replay file is damaged" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AReplayThisBuildCannotPlayIsOneLineAndExitCode2(string fault, string message)
    {
        var golden = ReplayFile.Read(File.ReadAllBytes(s_golden));
        // The identity edit leaves the frames as they are, so only the header's version differs.
        // The other case needs a golden file longer than 2000 bytes for the cut to remove
        // anything.
        var bytes = fault == "another version"
            ? ReplayEdit.Reencode(golden, -1, f => f, golden.Header with { GameVersion = "0.9.0" })
            : File.ReadAllBytes(s_golden)[..2000];
        var file = Path.Combine(_folder, "refused.gwreplay");
        File.WriteAllBytes(file, bytes);

        var run = AppRun.Start(["--headless", "--replay", file]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, LastLine(run.Output), StringComparison.Ordinal);
    }

    /// <summary>
    /// Trimming first keeps a final newline from yielding an empty last line; empty output gives an
    /// empty string.
    /// </summary>
    private static string LastLine(string output) => output.TrimEnd().Split('\n')[^1];

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
