namespace Granwalk.RealInput.Tests;

/// <summary>
/// The sound server dies or stops answering while the game plays, or answers nothing from the start:
/// the game says so once, plays on silent, ends its run as asked and writes its report; neither its
/// start nor its exit waits on the audio device.
/// </summary>
public sealed class SoundServerFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-soundfault-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [RealSoundTheory]
    [InlineData("killed", "warning: The sound server stopped taking sound")]
    [InlineData("stopped", "warning: The sound server stopped taking sound")]
    [InlineData("stopped before the start", "warning: The sound server did not answer")]
    public void ALostSoundServerIsOneWarningAndTheRunStillEndsWithItsReport(string fault, string warning)
    {
        using var x = XServer.Start(800, 1100);
        using var sound = SoundServer.Start(Path.Combine(_folder, "pulse"));
        var environment = new Dictionary<string, string> { ["PULSE_SERVER"] = sound.Address };
        if (fault == "stopped before the start")
        {
            sound.Freeze();
        }

        using var game = RunningGame.Start(x.Display, _folder, ["--bot", "--seconds", "20"], environment);
        if (fault == "stopped before the start")
        {
            game.WaitFor(warning);
            game.WaitFor("Popup Loading closed");
        }
        else
        {
            game.WaitFor("Popup Loading closed");
            if (fault == "killed")
            {
                sound.Kill();
            }
            else
            {
                sound.Freeze();
            }

            game.WaitFor(warning);
        }

        Assert.Equal(0, game.WaitForExit());
        var report = game.Report();
        Assert.True(report.GetProperty("gameSeconds").GetDouble() >= 20, "the run played to its end after the sound was lost");
        Assert.Empty(game.Since(0, "error:"));
        Assert.Single(game.Since(0, warning));
    }
}
