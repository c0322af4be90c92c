using System.Text.Json;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// The soak run in short: the app headless with the bot, starting at the first repeating template
/// (stage 15) so that every ten clears go once round the cycle, until 30 clears sampled every 10. The
/// run ends without an error line and what a leak would grow stays flat from the first sample on.
/// </summary>
[Collection(nameof(SoakTests))]
public sealed class SoakTests : IDisposable
{
    private const int Every = 10;
    private const int Samples = 3;

    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-soak-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void ThirtyStagesEndWithoutAnErrorAndNothingGrows()
    {
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"ints":{"STAGE":15,"StageEvent":15,"CLEAR0":1},"floats":{},"strings":{}}""");
        var report = Path.Combine(_root, "report.json");

        // Results count the failed tries too: stop well after the thirtieth clear, the frame cap ends a stuck run.
        var run = AppRun.Start(
            ["--headless", "--bot", "--stages", "45", "--soak-every", Every.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "150000", "--data-dir", data, "--report", report]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("error: ", run.Output, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = doc.RootElement;
        Assert.Equal(0, root.GetProperty("log").GetProperty("error").GetInt32());
        var samples = root.GetProperty("soak").EnumerateArray().Take(Samples).ToList();
        Assert.True(samples.Count == Samples, $"{samples.Count} soak samples after {root.GetProperty("stages").GetArrayLength()} stage results");
        for (var i = 0; i < Samples; i++)
        {
            Assert.Equal(Every * (i + 1), samples[i].GetProperty("cleared").GetInt32());
        }

        foreach (var figure in new[] { "liveObjects", "routines", "tweens", "heapBytes" })
        {
            var first = samples[0].GetProperty(figure).GetDouble();
            var last = samples[^1].GetProperty(figure).GetDouble();
            Assert.True(first >= 0 && last >= 0, figure);

            // Five per cent, or three for the small counts (a leaking routine or tween adds one a stage).
            // The heap may move by half a megabyte whatever the counts do (seen: +260 KB, 5.2 %, on a
            // machine at load 120 while every count stayed flat); a stage's worth of leaked objects is
            // caught by the counts, and a leak of 26 KB a stage still breaks this bound over the twenty
            // stages between the first and the last sample.
            var allowance = figure == "heapBytes" ? Math.Max(first * 0.05, 512 * 1024) : Math.Max(first * 0.05, 3);
            Assert.True(last <= first + allowance, $"{figure} grew from {first} to {last}");
        }

        // Pools never shrink: they grow to the busiest moment they have served, which depends on how
        // the stages went, not on how many there were (seen: up to 18 more copies in twenty stages,
        // against some 900 handed out). What a pool fault grows is measured per copy handed out: a
        // pool that stops taking its copies back makes one for nearly every handout, so the copies it
        // holds may grow by one in twenty handed out at most.
        int Figure(JsonElement sample, string name) => sample.GetProperty(name).GetInt32();
        var handedOut = samples[^1].GetProperty("poolHandouts").GetInt64() - samples[0].GetProperty("poolHandouts").GetInt64();
        var grown = Figure(samples[^1], "pooledCopies") - Figure(samples[0], "pooledCopies");
        Assert.True(grown * 20 <= handedOut, $"pools grew by {grown} copies while {handedOut} were handed out");

        // Every sample is taken once what the last stage spawned is back: a copy that never comes back
        // stays out (one lost a stage adds twenty); a popup open at one sample and not at another
        // moves the count by one or two.
        Assert.True(Figure(samples[^1], "copiesOut") <= Figure(samples[0], "copiesOut") + 2, $"copies out of their pools grew from {Figure(samples[0], "copiesOut")} to {Figure(samples[^1], "copiesOut")}");

        Assert.True(samples[0].GetProperty("liveObjects").GetInt32() > 100, "the sample saw no stage");
    }
}
