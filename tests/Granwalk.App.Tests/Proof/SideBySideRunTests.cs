using System.Globalization;
using System.Text.Json;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// The same run in processes started side by side: headless, the bot, one seed, fresh data folders.
/// Each process seeds its string and hash-code hashing differently and finishes its outside work (the
/// access record, the analytics check) at its own moments, so anything in the run that leans on those
/// shows as a different frame count, stage result or final state hash.
/// </summary>
[Collection(nameof(SideBySideRunTests))]
public sealed class SideBySideRunTests : IDisposable
{
    private const int Processes = 3;

    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-side-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task ThirtyStagesInThreeProcessesEndInTheSameState()
    {
        var runs = Enumerable.Range(0, Processes).Select(i => Task.Run(() => Play(i))).ToList();
        var outcomes = await Task.WhenAll(runs);

        Assert.All(outcomes, o => Assert.Equal(outcomes[0], o));
        Assert.Matches("^[0-9a-f]{16} ", outcomes[0]);
    }

    /// <summary>The report's final hash, frame count and stage results as one line.</summary>
    private string Play(int index)
    {
        var data = Path.Combine(_root, "data" + index.ToString(CultureInfo.InvariantCulture));
        var report = Path.Combine(_root, "report" + index.ToString(CultureInfo.InvariantCulture) + ".json");
        var run = AppRun.Start(["--headless", "--bot", "--stages", "30", "--seed", "3", "--data-dir", data, "--report", report], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = doc.RootElement;
        var stages = root.GetProperty("stages").EnumerateArray().Select(s => $"{s.GetProperty("result").GetString()}{s.GetProperty("stage").GetInt32()}");
        return $"{root.GetProperty("finalHash").GetString()} {root.GetProperty("frames").GetInt32()} {string.Join(",", stages)}";
    }
}
