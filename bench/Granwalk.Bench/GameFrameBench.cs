using System.Globalization;
using System.Text.Json;

namespace Granwalk.Bench;

/// <summary>
/// The real game as it ships, in its 540x960 window: the app published with the Release profile
/// (ReadyToRun, no profile-guided re-jitting) and started from the launch scene with the bot for one
/// stage, seed 1, on the steady clock (1/60 s of game time a frame, so every run draws the same
/// frames) and without the frame cap, reading its report: frame median, p95, p99, max, frames over
/// 33 ms, the CPU time before the buffer swap split into the GL draw submissions (a software
/// renderer's vertex work) and our own work (update, physics, bot, draw lists: the figure a real GPU
/// would leave), the swap, peak working set, allocation per frame and in load frames. Its
/// reference, run in turn with it: a bare Raylib-cs loop in its own process drawing the draw lists
/// recorded from the same run (<see cref="BareReplay"/>). Ratios pair each run with the bare run after
/// it. One more untimed run traces allocations: the steady frames that allocate, each with its cause,
/// go to bench/gameframe.json beside both sides' figures, and the bytes by cause become rows. Needs a
/// display; without one it reruns itself under xvfb-run.
/// </summary>
public sealed class GameFrameBench : IBench
{
    /// <summary>Figures both reports have, with their unit and goal.</summary>
    private static readonly (string Name, string Unit, string Goal)[] s_figures =
    [
        ("frameMsMedian", "ms", "<= 16.7"),
        ("frameMsP95", "ms", ""),
        ("frameMsP99", "ms", "<= 25"),
        ("frameMsMax", "ms", ""),
        ("framesOver33Ms", "frames", "0"),
        ("cpuMsMedian", "ms", ""),
        ("drawCallMsMedian", "ms", ""),
        ("ourMsMedian", "ms", "<= 1"),
        ("presentMsMedian", "ms", ""),
        ("peakWorkingSetMb", "MB", "<= bare + 40"),
    ];

    /// <summary>
    /// Figures only the game's report has: its allocation per frame, steady and in loads, and the load
    /// frames' time, all of them and by kind (the game scene's activation and first frame, the stage
    /// readied ahead on the title, its build, the pieces after it behind the Loading popup).
    /// </summary>
    private static readonly (string Name, string Unit, string Goal)[] s_gameOnly =
    [
        ("cpuMsP99", "ms", ""),
        ("bytesPerFrameMean", "B", "< 8"),
        ("bytesPerFrameMedian", "B", "0"),
        ("bytesPerFrameP99", "B", ""),
        ("bytesPerFrameMax", "B", ""),
        ("loadBytesMean", "B", ""),
        ("loadBytesMax", "B", ""),
        ("loadFrameMsMax", "ms", "< 16.7"),
        ("sceneLoadFrameMsMax", "ms", "< 16.7"),
        ("stageAheadFrameMsMax", "ms", "< 16.7"),
        ("stageBuildFrameMsMax", "ms", "< 16.7"),
        ("stagePrepareFrameMsMax", "ms", "< 16.7"),
    ];

    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    public string Name => "gameframe";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        if (!DisplayRun.HasDisplay)
        {
            return DisplayRun.UnderXvfb(Name, options);
        }

        var folder = Directory.CreateTempSubdirectory("granwalk-gameframe-bench-").FullName;
        var repeats = options.Quick ? 2 : 5;
        var ours = s_figures.Concat(s_gameOnly).ToDictionary(f => f.Name, _ => new List<double>());
        var bare = s_figures.ToDictionary(f => f.Name, _ => new List<double>());
        var ratios = new List<double>();
        var p99Ratios = new List<double>();
        var extraMb = new List<double>();
        JsonElement traced;
        try
        {
            var game = ShippedBuild.Publish("GameProject", Path.Combine(folder, "game"), "Granwalk");

            // A first run records the draw lists (recording costs time, so it is not counted).
            var recording = Path.Combine(folder, "draws.bin");
            var first = Game(game, folder, "record", "--record-draws", recording);
            var frames = (int)first.GetProperty("frames").GetDouble();
            for (var r = 0; r < repeats; r++)
            {
                var perf = Game(game, folder, $"run{r}").GetProperty("perf");
                var reference = Bare(recording, frames, Path.Combine(folder, $"bare{r}.json"));
                foreach (var (figure, _, _) in s_gameOnly)
                {
                    ours[figure].Add(perf.GetProperty(figure).GetDouble());
                }

                foreach (var (figure, _, _) in s_figures)
                {
                    ours[figure].Add(perf.GetProperty(figure).GetDouble());
                    bare[figure].Add(reference.GetProperty(figure).GetDouble());
                }

                ratios.Add(ours["frameMsMedian"][^1] / bare["frameMsMedian"][^1]);
                p99Ratios.Add(ours["frameMsP99"][^1] / bare["frameMsP99"][^1]);
                extraMb.Add(ours["peakWorkingSetMb"][^1] - bare["peakWorkingSetMb"][^1]);
            }

            traced = Game(game, folder, "traced", "--trace-allocations").Clone();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        WriteJson(ours, bare, ratios, extraMb, traced);
        var rows = new List<BenchRow>();
        foreach (var (figure, unit, goal) in s_figures)
        {
            rows.Add(Stats.Row(Name, $"game {figure} (ref: bare loop, same draw lists)", ours[figure], unit, goal, Stats.Median(bare[figure])));
            rows.Add(Stats.Row(Name, $"bare {figure}", bare[figure], unit));
        }

        foreach (var (figure, unit, goal) in s_gameOnly)
        {
            rows.Add(Stats.Row(Name, $"game {figure}", ours[figure], unit, goal));
        }

        rows.Add(Stats.Row(Name, "ratio game / bare, frame median", ratios, "x"));
        rows.Add(Stats.Row(Name, "ratio game / bare, frame p99", p99Ratios, "x"));
        rows.Add(Stats.Row(Name, "peak working set over the bare loop's", extraMb, "MB", "<= 40"));
        var tracedFrames = traced.GetProperty("frames").GetDouble();
        foreach (var cause in traced.GetProperty("perf").GetProperty("allocationCauses").EnumerateArray())
        {
            var bytes = cause.GetProperty("bytes").GetDouble();
            rows.Add(Stats.Row(Name, $"steady bytes from {cause.GetProperty("cause").GetString()} over the traced run's frames ({cause.GetProperty("frames").GetInt32()} frames allocate)", [bytes / tracedFrames], "B"));
        }

        return rows;
    }

    private static void WriteJson(Dictionary<string, List<double>> ours, Dictionary<string, List<double>> bare, List<double> ratios, List<double> extraMb, JsonElement traced)
    {
        static Dictionary<string, double> Medians(Dictionary<string, List<double>> side) => side.ToDictionary(p => p.Key, p => Stats.Median(p.Value));
        var document = new Dictionary<string, object>
        {
            ["game"] = Medians(ours),
            ["bare"] = Medians(bare),
            ["frameRatioMedian"] = Stats.Median(ratios),
            ["extraWorkingSetMbMedian"] = Stats.Median(extraMb),
            ["repeats"] = ratios.Count,
            ["allocatingFrames"] = traced.GetProperty("perf").GetProperty("allocatingFrames"),
            ["allocationCauses"] = traced.GetProperty("perf").GetProperty("allocationCauses"),
        };
        var path = Path.Combine("bench", "gameframe.json");
        Directory.CreateDirectory("bench");
        File.WriteAllText(path, JsonSerializer.Serialize(document, s_indented));
        Console.Error.WriteLine($"wrote {path}");
    }

    private static JsonElement Game(string game, string folder, string name, params string[] extra)
    {
        var report = Path.Combine(folder, name + ".json");
        string[] arguments = ["--bot", "--stages", "1", "--seed", "1", "--uncapped", "--steady-clock", "--data-dir", Path.Combine(folder, name), "--report", report, .. extra];
        if (QuietRun.Start(game, arguments) is var exitCode and not 0)
        {
            throw new InvalidOperationException($"the published game exited with {exitCode}");
        }

        return JsonDocument.Parse(File.ReadAllBytes(report)).RootElement;
    }

    private static JsonElement Bare(string recording, int frames, string result)
    {
        var font = Path.Combine(LiveStage.ContentFolder(), "Fonts", "GranwalkSans.ttf");
        Start([typeof(GameFrameBench).Assembly.Location, "--bare-replay", recording, frames.ToString(CultureInfo.InvariantCulture), font, result]);
        return JsonDocument.Parse(File.ReadAllBytes(result)).RootElement;
    }

    private static void Start(string[] arguments)
    {
        if (QuietRun.Dotnet(arguments) is var exitCode and not 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(arguments[0])} {arguments[1]} exited with {exitCode}");
        }
    }
}
