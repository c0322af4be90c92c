using System.Text.Json;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// The report tells every frame that does load work apart from the steady ones, each with what it did,
/// so none of that work hides among the steady frames' time and bytes: the scene's activation and its
/// first frame, the pieces readied ahead of a build, the build, and the pieces behind the Loading popup.
/// </summary>
[Collection(nameof(LoadFrameTests))]
public sealed class LoadFrameTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-loads-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void EachLoadIsReportedAsItsOwnFramesReadiedAheadBuiltThenPreparedBehindThePopup()
    {
        var report = Path.Combine(_root, "report.json");
        var run = AppRun.Start(["--headless", "--bot", "--stages", "2", "--data-dir", Path.Combine(_root, "data"), "--report", report]);

        Assert.True(run.ExitCode == 0, run.Output);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var perf = doc.RootElement.GetProperty("perf");
        var loads = perf.GetProperty("loads").EnumerateArray().Select(l => (Frame: l.GetProperty("frame").GetInt32(), Kind: l.GetProperty("kind").GetString()!)).ToList();

        // Consecutive frames of one kind read as one step: two stages, each readied ahead, built, prepared.
        var steps = loads.Where((load, i) => i == 0 || loads[i - 1].Kind != load.Kind).Select(load => load.Kind);
        Assert.Equal(["sceneLoad", "stageAhead", "stageBuild", "stagePrepare", "stageAhead", "stageBuild", "stagePrepare"], steps);

        var scene = loads.Where(l => l.Kind == "sceneLoad").Select(l => l.Frame).ToList();
        Assert.Equal([scene[0], scene[0] + 1], scene);
        var firstBuild = loads.First(l => l.Kind == "stageBuild").Frame;
        Assert.Equal([firstBuild + 1, firstBuild + 2, firstBuild + 3], loads.SkipWhile(l => l.Frame <= firstBuild).Take(3).Select(l => l.Frame));
        foreach (var kind in new[] { "sceneLoad", "stageBuild", "stagePrepare", "stageAhead" })
        {
            Assert.True(perf.GetProperty(kind + "FrameMsMax").GetDouble() > 0, $"no time reported for {kind}");
        }
    }
}
