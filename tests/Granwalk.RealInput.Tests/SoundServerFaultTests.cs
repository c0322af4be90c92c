namespace Granwalk.RealInput.Tests;

/// <summary>
/// The sound server dies or stops answering while the game plays: the game says so once, plays on
/// silent, ends its run as asked and writes its report; its exit never waits on the audio device.
/// </summary>
public sealed class SoundServerFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-soundfault-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [RealSoundTheory]
    [InlineData("killed")]
    [InlineData("stopped")]
    public void ALostSoundServerIsOneWarningAndTheRunStillEndsWithItsReport(string fault)
    {
        using var x = XServer.Start(800, 1100);
        using var sound = SoundServer.Start(Path.Combine(_folder, "pulse"));
        var environment = new Dictionary<string, string> { ["PULSE_SERVER"] = sound.Address };
        using var game = RunningGame.Start(x.Display, _folder, ["--bot", "--seconds", "12"], environment);
        game.WaitFor("Popup Loading closed");
        if (fault == "killed")
        {
            sound.Kill();
        }
        else
        {
            sound.Freeze();
        }

        game.WaitFor("warning: The sound server stopped taking sound");
        Assert.Equal(0, game.WaitForExit());
        var report = game.Report();
        Assert.True(report.GetProperty("gameSeconds").GetDouble() >= 12, "the run played to its end after the sound was lost");
        Assert.Empty(game.Since(0, "error:"));
    }
}
