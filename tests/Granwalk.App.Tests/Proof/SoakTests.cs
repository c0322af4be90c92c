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
            ["--headless", "--bot", "--stages", "45", "--soak-every", Every.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "150000", "--data-dir", data, "--report", report],
            timeoutSeconds: 120);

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

        foreach (var figure in new[] { "liveObjects", "pooledCopies", "routines", "tweens", "heapBytes" })
        {
            var first = samples[0].GetProperty(figure).GetDouble();
            var last = samples[^1].GetProperty(figure).GetDouble();
            Assert.True(first >= 0 && last >= 0, figure);

            // Five per cent, or three for the small counts (a leaking routine or tween adds one a stage).
            // Pools never shrink: they grow to the busiest moment they have served, which thirty
            // stages have not all met by the first sample (seen: +3 to +11 copies, then flat over the
            // long soak). A leak of one copy a stage adds twenty between these samples, so pools may
            // grow by at most fifteen.
            // The heap may move by half a megabyte whatever the counts do (seen: +260 KB, 5.2 %, on a
            // machine at load 120 while every count stayed flat); a stage's worth of leaked objects is
            // caught by the counts, and a leak of 26 KB a stage still breaks this bound over the twenty
            // stages between the first and the last sample.
            var allowance = figure switch
            {
                "pooledCopies" => 15,
                "heapBytes" => Math.Max(first * 0.05, 512 * 1024),
                _ => Math.Max(first * 0.05, 3),
            };
            Assert.True(last <= first + allowance, $"{figure} grew from {first} to {last}");
        }

        Assert.True(samples[0].GetProperty("liveObjects").GetInt32() > 100, "the sample saw no stage");
    }
}
