using System.Globalization;

namespace Granwalk.RealInput.Tests;

/// <summary>The X display under the game misbehaves: its window resized far past the screen, or the server gone.</summary>
public sealed class DisplayFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("granwalk-display-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [RealInputFact]
    public void AWindowResizedFarPastTheScreenIsHeldToItAndMemoryStaysFlat()
    {
        using var x = XServer.Start(800, 1100);
        using var game = RunningGame.Start(x.Display, _folder, ["--bot", "--seconds", "20"]);
        game.WaitFor("Popup Loading closed");
        var input = XInput.ForWindow(x.Display, "Granwalk");
        var before = PeakResidentMb(game.Id);

        // Each resize lands wherever in a frame its own process start puts it: eight rounds reach the
        // frame's render-target passes too, and ask the same oversized size more than once.
        for (var round = 0; round < 8; round++)
        {
            input.Do("windowsize", input.Window, "1", "1");
            input.Do("windowsize", input.Window, "20000", "20000");
        }

        game.WaitFor("The window (20000x20000) is held to 800x1100");

        Assert.Equal(0, game.WaitForExit());
        var peak = game.Report().GetProperty("perf").GetProperty("peakWorkingSetMb").GetDouble();
        Assert.True(peak < before + 100, $"peak working set {peak:0} MB against {before:0} MB before the resize (a 20000x20000 window's buffers alone are 3 GB)");
    }

    [RealInputFact]
    public void ALostXServerIsOneLineOfOursAndTheReportIsStillWritten()
    {
        var x = XServer.Start(800, 1100);
        using var game = RunningGame.Start(x.Display, _folder, ["--bot", "--seconds", "600"]);
        game.WaitFor("Popup Loading closed");
        x.Kill();
        x.Dispose();

        Assert.Equal(1, game.WaitForExit());
        game.WaitFor("error: The connection to the X display was lost");
        Assert.Empty(game.Since(0, "XIO"));
        Assert.True(game.Report().GetProperty("frames").GetInt32() > 0, "the report holds the frames played");
    }

    // VmHWM of /proc/PID/status: the process's peak resident set so far.
    private static double PeakResidentMb(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return double.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
    }
}
