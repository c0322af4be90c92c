/*
 * Runs the app for 60 frames in a window and again headless, then compares the median present time
 * in the two JSON reports: above zero for the first, exactly zero for the second.
 */
using System.Text.Json;

namespace Granwalk.App.Tests.Proof;

/// <summary>The report's present times come from the backend that measures them: the window has them, the headless run none.</summary>
[Collection(nameof(PresentCostTests))]
public sealed class PresentCostTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-present-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowedFact]
    public void OnlyTheWindowedRunReportsTimeSpentPresentingItsFrames()
    {
        Assert.True(PresentMsMedian(["--frames", "60"], WindowedTheoryAttribute.Launcher(_root), "windowed") > 0, "the window's present time never reached the report");
        Assert.Equal(0, PresentMsMedian(["--headless", "--frames", "60"], launcher: null, "headless"));
    }

    /// <summary>
    /// The name keeps the two runs apart, giving each its own data folder and report under the
    /// root. The exit code is asserted before the report is read, so a failed run shows its output
    /// and not a missing-file error.
    /// </summary>
    private double PresentMsMedian(string[] arguments, IReadOnlyList<string>? launcher, string name)
    {
        var report = Path.Combine(_root, name + ".json");
        var run = AppRun.Start([.. arguments, "--data-dir", Path.Combine(_root, name), "--report", report], timeoutSeconds: 60, launcher: launcher);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}");
        using var written = JsonDocument.Parse(File.ReadAllBytes(report));
        return written.RootElement.GetProperty("perf").GetProperty("presentMsMedian").GetDouble();
    }
}
