/*
 * Runs the suite from the command line: it finds the benches by reflection, runs them in name
 * order, prints a table to standard output and writes the same rows as JSON. Progress and failures
 * go to standard error, and the exit code is 1 if a bench threw. RenderBench starts this program
 * again as a child and relies on both the JSON and the exit code.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Granwalk.Bench;

if (args is ["--bare-replay", ..])
{
    return BareReplay.Replay(args);
}

var quick = args.Contains("--quick");
var only = Value("--only");
var jsonPath = Value("--json") ?? Path.Combine("bench", "results.json");
var options = new BenchOptions(quick, quick ? 3 : 7);

// Every bench is constructed before the name filter applies, so each needs a parameterless
// constructor that does no measuring.
var benches = typeof(IBench).Assembly.GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .Where(b => only is null || b.Name == only)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

var rows = new List<BenchRow>();
var failed = new List<string>();
foreach (var bench in benches)
{
    Console.Error.WriteLine($"running {bench.Name}...");
    try
    {
        // Some benches are iterators whose work starts only when enumerated; AddRange enumerates
        // them here, inside the try.
        rows.AddRange(bench.Run(options));
    }
    catch (Exception e)
    {
        // One broken bench leaves its rows out; the rest of the table still comes.
        Console.Error.WriteLine($"{bench.Name} bench failed: {e.GetType().Name}: {e.Message}");
        failed.Add(bench.Name);
    }
}

var width = rows.Count == 0 ? 44 : Math.Max(44, rows.Max(r => r.Figure.Length));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"bench",-10} {"figure".PadRight(width)} {"median",12} {"min",12} {"max",12} {"unit",-10} {"reference",12} goal"));
foreach (var r in rows)
{
    var reference = r.Reference is { } v ? v.ToString("G5", CultureInfo.InvariantCulture) : "";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Bench,-10} {r.Figure.PadRight(width)} {r.Median,12:G5} {r.Min,12:G5} {r.Max,12:G5} {r.Unit,-10} {reference,12} {r.Goal}"));
}

var folder = Path.GetDirectoryName(Path.GetFullPath(jsonPath));
if (!string.IsNullOrEmpty(folder))
{
    Directory.CreateDirectory(folder);
}

File.WriteAllText(jsonPath, JsonSerializer.Serialize(rows, new JsonSerializerOptions { WriteIndented = true }));
Console.Error.WriteLine($"wrote {jsonPath}");
if (failed.Count > 0)
{
    Console.Error.WriteLine("failed benches: " + string.Join(", ", failed));
    return 1;
}

return 0;

// Returns the argument after the flag, or null when the flag is absent or comes last.
string? Value(string flag)
{
    var i = Array.IndexOf(args, flag);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
