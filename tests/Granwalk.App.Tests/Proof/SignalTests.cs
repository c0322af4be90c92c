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

        // The progress kept is the one the report says was reached: the stage after the last clear.
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var lastClear = json.RootElement.GetProperty("stages").EnumerateArray().Last(s => s.GetProperty("result").GetString() == "clear");
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(lastClear.GetProperty("stageEvent").GetInt32() + 1, prefs.RootElement.GetProperty("ints").GetProperty("StageEvent").GetInt32());
    }
}
