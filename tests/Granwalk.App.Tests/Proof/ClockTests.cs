using System.Text.Json;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// The system clock set back between runs with libfaketime, and stamps in the store that parse but
/// lie outside any date: the review card keeps its quota, the day number never goes negative, and
/// analytics starts whatever the store holds.
/// </summary>
[Collection(nameof(ClockTests))]
public sealed class ClockTests : IDisposable
{
    private const string ShownAt = "InAppReview.ShownAtUnixSeconds";

    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-clock-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Data => Path.Combine(_root, "data");

    [FaketimeFact]
    public void AClockSetBackAfterACardWasShownShowsNoneAndNeverANegativeDay()
    {
        // The bot plays to stage 3, where the card is asked for and shown.
        var first = AppRun.Start(["--headless", "--bot", "--stages", "3", "--data-dir", Data]);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("launchReviewFlow", Events("review"));
        var shownAt = Prefs().GetProperty("strings").GetProperty(ShownAt).GetString();

        // Back at stage 3, five days earlier by the clock.
        WriteStage(3);
        File.Delete(Path.Combine(Data, "review.jsonl"));
        File.Delete(Path.Combine(Data, "analytics.jsonl"));
        var second = AppRun.Start(["--headless", "--bot", "--stages", "1", "--data-dir", Data], Faked, launcher: ["faketime", "-f", "-5d"]);

        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Equal(["requestReviewFlow", "requestComplete", "launchReviewFlow", "quotaSkipped"], Events("review"));
        Assert.Equal(shownAt, Prefs().GetProperty("strings").GetProperty(ShownAt).GetString());
        var days = Records("analytics").Where(r => r.TryGetProperty("parameters", out var p) && p.TryGetProperty("Retention", out _))
            .Select(r => r.GetProperty("parameters").GetProperty("Retention").GetString()!).Distinct().ToArray();
        Assert.Equal(["Day 0"], days);
    }

    [FaketimeFact]
    public void AClockGoingBackInsideOneRunShowsNoSecondCard()
    {
        // A clock that steps one second back at every reading: days back by the time the human-like
        // bot, slow and unsteady, has lost stage 3 once and asks for the card again on its retry. The
        // run reads the system's date once, at its start, and counts on by its frames, so the steps
        // back never reach it: its records' times only go forward.
        var run = StepBackRun();
        if (run.Output.TrimEnd().EndsWith("Caught Segmentation fault", StringComparison.Ordinal))
        {
            // faketime's own line for a child that died of SIGSEGV: seen once in many loaded runs, and
            // only under this stepping clock, whose library keeps its state unguarded while the
            // runtime's threads read the clock at once (its multi-threaded library hangs the runtime's
            // timed waits instead). A second crash fails the test.
            run = StepBackRun();
        }

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(
            ["requestReviewFlow", "requestComplete", "launchReviewFlow", "dismissed", "requestReviewFlow", "requestComplete", "launchReviewFlow", "quotaSkipped"],
            Events("review"));
        var times = Records("review").ConvertAll(r => r.GetProperty("time").GetDateTimeOffset());
        Assert.True(times.Zip(times.Skip(1)).All(pair => pair.First <= pair.Second), "the run's clock followed the system's clock back: " + string.Join(", ", times));
        Assert.True(times[^1] > times[0], "the run's clock stood still");
    }

    [Fact]
    public void StampsPastAnyDateAreSetAsideAndAnalyticsAndTheReviewStartAnyway()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), """{"ints":{"STAGE":3,"StageEvent":3},"strings":{"retentionStamp":"9223372036854775807","InAppReview.ShownAtUnixSeconds":"99999999999999"}}""");

        var run = AppRun.Start(["--headless", "--bot", "--stages", "1", "--data-dir", Data]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Damaged retention stamp \"9223372036854775807\" set aside", run.Output, StringComparison.Ordinal);
        Assert.Contains("Damaged review stamp \"99999999999999\" set aside", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
        Assert.Contains("app_open", Records("analytics").Select(r => r.GetProperty("event").GetString()));
        Assert.Contains("launchReviewFlow", Events("review"));
        Assert.NotEqual("9223372036854775807", Prefs().GetProperty("strings").GetProperty("retentionStamp").GetString());
    }

    // From a fresh data folder at stage 3, under a clock one second further back at every reading.
    private AppRun StepBackRun()
    {
        if (Directory.Exists(Data))
        {
            Directory.Delete(Data, recursive: true);
        }

        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), """{"ints":{"STAGE":3,"StageEvent":3,"CLEAR0":1}}""");
        return AppRun.Start(
            ["--headless", "--bot", "human", "--bot-reaction-ms", "2000", "--bot-aim-noise", "45", "--stages", "2", "--data-dir", Data],
            Faked,
            launcher: ["faketime", "-f", "@2027-03-10 12:00:00 i-1"]);
    }

    // The runtime's own timers stay on the real monotonic clock; only the wall clock moves.
    private static Dictionary<string, string> Faked => new() { ["FAKETIME_DONT_FAKE_MONOTONIC"] = "1" };

    private void WriteStage(int stage)
    {
        var prefs = File.ReadAllText(Path.Combine(Data, "prefs.json"));
        var json = System.Text.Json.Nodes.JsonNode.Parse(prefs)!;
        json["ints"]!["STAGE"] = stage;
        json["ints"]!["StageEvent"] = stage;
        File.WriteAllText(Path.Combine(Data, "prefs.json"), json.ToJsonString());
    }

    private JsonElement Prefs()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json")));
        return json.RootElement.Clone();
    }

    private List<JsonElement> Records(string file)
    {
        var path = Path.Combine(Data, file + ".jsonl");
        return File.Exists(path) ? [.. File.ReadLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())] : [];
    }

    private List<string> Events(string file) => Records(file).ConvertAll(r => r.GetProperty("event").GetString()!);
}

/// <summary>A fact that runs the game under libfaketime (Debian: faketime): skipped without it, or failed where CI requires it.</summary>
public sealed class FaketimeFactAttribute() : NeedingFactAttribute(File.Exists("/usr/bin/faketime") ? null : "needs libfaketime's faketime on /usr/bin (Debian: faketime)");
