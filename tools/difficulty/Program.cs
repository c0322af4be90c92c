/*
 * Measures how hard stages are by having a bot play them over numbered seeds, in two modes that
 * share one set of options. A child, marked by --play-stage, prints one JSON SeedResult per seed
 * and ends. The parent runs PlayInChild for each stage, parses those lines and hands them to
 * CurveTable, so a child's stdout must carry nothing else. A stage whose child failed is left out
 * of the table and makes the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Granwalk.App.Bot;
using Granwalk.Difficulty;

// The difficulty curve as the human-like bot meets it. Without --play-stage it starts one process per
// stage (a game is one per process: its services are static), up to --jobs at once, and gathers
// their lines into the table, the JSON the chart is drawn from, and the table in the playing guide.
var stages = Value("--stages") is { } list ? StageList(list) : [.. Enumerable.Range(1, 24)];
var seeds = Number("--seeds", 20);
var maxTries = Number("--max-tries", 8);
var style = new HumanStyle(Number("--reaction-ms", 250) / 1000f, (float)Real("--aim-noise", 4));

// --plain plays with the default bot instead, to check that it still clears what was tuned for the human-like one.
var plain = args.Contains("--plain");
var content = Path.GetFullPath(Value("--content") ?? "content");

if (Value("--play-stage") is { } one)
{
    var stage = int.Parse(one, CultureInfo.InvariantCulture);
    for (var seed = 1; seed <= seeds; seed++)
    {
        var result = StagePlayer.Play(content, stage, seed, maxTries, plain ? null : style);
        Console.WriteLine(JsonSerializer.Serialize(result));
    }

    return 0;
}

var jobs = Number("--jobs", Math.Max(1, Environment.ProcessorCount - 2));
var watch = Stopwatch.StartNew();
var results = new List<SeedResult>();
var failed = new List<int>();
Parallel.ForEach(stages, new ParallelOptions { MaxDegreeOfParallelism = jobs }, stage =>
{
    var lines = PlayInChild(stage);
    // The lock guards both lists, while the play itself stays outside it so that stages can
    // overlap. Results arrive in finishing order; CurveTable.From sorts them by stage.
    lock (results)
    {
        if (lines is null)
        {
            failed.Add(stage);
            return;
        }

        results.AddRange(lines);
    }
});

var curve = CurveTable.From(results, content, maxTries);
Console.WriteLine(curve.Markdown());
var player = plain ? "the default bot" : string.Create(CultureInfo.InvariantCulture, $"reaction {style.ReactionSeconds * 1000:0} ms, aim noise {style.AimNoiseDegrees:0.#} deg");
// The run's circumstances go to stderr: stdout is the table alone, the same byte for byte on every run.
Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{stages.Count} stages x {seeds} seeds, {player}, {jobs} processes, {watch.Elapsed.TotalSeconds:0.0} s wall"));
var json = Value("--json") ?? Path.Combine("docs", "difficulty.json");
File.WriteAllText(json, JsonSerializer.Serialize(curve.Rows, new JsonSerializerOptions { WriteIndented = true }));
Console.Error.WriteLine($"wrote {json}");
if (Value("--doc") is { } doc)
{
    curve.WriteInto(doc);
    Console.Error.WriteLine($"wrote the table into {doc}");
}

if (failed.Count > 0)
{
    Console.Error.WriteLine("stages whose process failed: " + string.Join(", ", failed));
    return 1;
}

return 0;

List<SeedResult>? PlayInChild(int stage)
{
    var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    // When the dotnet host runs this program, the process path is the host, which needs the
    // assembly as its first argument. A program with its own executable takes the options
    // directly.
    if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet")
    {
        info.ArgumentList.Add(typeof(StagePlayer).Assembly.Location);
    }

    // A setting that shapes the play has to be passed on here, or the child uses its own default.
    // The reaction goes back to whole milliseconds (0.25 s to 250) because the child parses an
    // int.
    foreach (var arg in (string[])["--play-stage", Text(stage), "--seeds", Text(seeds), "--max-tries", Text(maxTries),
        "--reaction-ms", Text((int)MathF.Round(style.ReactionSeconds * 1000)), "--aim-noise", style.AimNoiseDegrees.ToString(CultureInfo.InvariantCulture), "--content", content])
    {
        info.ArgumentList.Add(arg);
    }

    if (plain)
    {
        info.ArgumentList.Add("--plain");
    }

    using var process = new Process { StartInfo = info };
    var errors = new System.Text.StringBuilder();
    process.ErrorDataReceived += (_, e) =>
    {
        lock (errors)
        {
            errors.AppendLine(e.Data);
        }
    };
    process.Start();
    // Stderr is drained in the background while stdout is read below; a full stderr pipe could
    // otherwise block the child and leave both sides waiting.
    process.BeginErrorReadLine();
    var played = new List<SeedResult>();
    while (process.StandardOutput.ReadLine() is { } line)
    {
        played.Add(JsonSerializer.Deserialize<SeedResult>(line)!);
    }

    process.WaitForExit();
    // A zero exit code is not enough: with 20 seeds, a child that printed 19 lines is rejected
    // whole, so no stage is averaged over fewer seeds.
    if (process.ExitCode != 0 || played.Count != seeds)
    {
        Console.Error.WriteLine($"stage {stage}: exit {process.ExitCode}, {played.Count} of {seeds} seeds\n{errors}");
        return null;
    }

    return played;
}

static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

static List<int> StageList(string text)
{
    var stages = new List<int>();
    foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
    {
        // "1-3,7" gives 1, 2, 3, 7: both ends of a range count, and a part without a dash is a
        // range of one.
        var dash = part.IndexOf('-', StringComparison.Ordinal);
        var first = int.Parse(dash < 0 ? part : part[..dash], CultureInfo.InvariantCulture);
        var last = dash < 0 ? first : int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture);
        stages.AddRange(Enumerable.Range(first, last - first + 1));
    }

    return stages;
}

string? Value(string flag)
{
    // A flag that is absent or stands last gives null, which Number and Real turn into their
    // fallback.
    var i = Array.IndexOf(args, flag);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

int Number(string flag, int fallback) => Value(flag) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

double Real(string flag, double fallback) => Value(flag) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
