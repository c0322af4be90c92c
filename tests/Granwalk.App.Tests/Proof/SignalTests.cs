using System.Text.Json;

namespace Granwalk.App.Tests.Proof;

/// <summary>A real signal mid-stage ends the game as the quit dialog does: saved, reported, said, and with the signal's exit code.</summary>
[Collection(nameof(SignalTests))]
public sealed class SignalTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-signal-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)]
    public void ASignalMidStageSavesWritesTheReportAndSaysWhichSignalEndedIt(string signal, int exitCode)
    {
        var data = Path.Combine(_root, "data");
        var report = Path.Combine(_root, "report.json");
        using var game = LiveApp.Start(["--headless", "--bot", "--data-dir", data, "--report", report]);

        // A stage is cleared and the next one is being played.
        game.WaitFor("Popup GameClear closed");
        game.Signal(signal);

        Assert.Equal(exitCode, game.WaitForExit());
        Assert.Contains($"SIG{signal} received: the game saves its progress and ends", game.Output, StringComparison.Ordinal);

        // The progress kept is every clear the player moved on from: the clear popup's next button
        // advances and saves as it closes the popup. The game runs ahead of what this test has read,
        // so the signal may land in a later stage, even during its celebration, whose clear the report
        // already has but whose next button was never pressed.
        var movedOn = game.Output.Split('\n').Count(l => l.Contains("Popup GameClear closed", StringComparison.Ordinal));
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var kept = prefs.RootElement.GetProperty("ints").GetProperty("StageEvent").GetInt32();
        Assert.Equal(1 + movedOn, kept);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var lastClear = json.RootElement.GetProperty("stages").EnumerateArray().Last(s => s.GetProperty("result").GetString() == "clear");
        Assert.InRange(lastClear.GetProperty("stageEvent").GetInt32(), kept - 1, kept);
    }
}
