using System.Reflection;
using System.Text.Json;

namespace Granwalk.Bench;

/// <summary>
/// Peak working set of a 10-stage bot run: the app started headless with the bot, stopped after ten
/// stage results, reading the peak from its own report, and the run's median managed bytes per frame
/// (the publisher objects the launch scene leaves behind run all through it). The reference is the
/// same app idling on its first scene for as many frames. Rows are left out, with a line why, when the run does not reach ten
/// stages.
/// </summary>
public sealed class WorkingSetBench : IBench
{
    private const int Stages = 10;

    public string Name => "memory";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var game = typeof(WorkingSetBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameDll").Value!;
        var folder = Directory.CreateTempSubdirectory("granwalk-memory-bench-").FullName;
        var peaks = new List<double>();
        var idle = new List<double>();
        var bytes = new List<double>();
        var idleBytes = new List<double>();
        try
        {
            for (var r = 0; r < (options.Quick ? 1 : 3); r++)
            {
                var played = Report(game, folder, $"bot{r}", "--bot", "--stages", Stages.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "200000");
                if (played.Stages < Stages)
                {
                    Console.Error.WriteLine($"memory bench: the bot run ended after {played.Stages} of {Stages} stages; no figure");
                    return [];
                }

                peaks.Add(played.PeakMb);
                bytes.Add(played.BytesPerFrame);
                var idled = Report(game, folder, $"idle{r}", "--frames", played.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
                idle.Add(idled.PeakMb);
                idleBytes.Add(idled.BytesPerFrame);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        return
        [
            Stats.Row(Name, $"peak working set, {Stages}-stage bot run (ref: idle as long)", peaks, "MB", "< 150", Stats.Median(idle)),
            Stats.Row(Name, $"median bytes per frame, {Stages}-stage bot run from the launch scene (ref: idle)", bytes, "B", "0", Stats.Median(idleBytes)),
        ];
    }

    private static (int Stages, int Frames, double PeakMb, double BytesPerFrame) Report(string game, string folder, string name, params string[] arguments)
    {
        var report = Path.Combine(folder, name + ".json");
        QuietRun.Dotnet(new[] { game, "--headless", "--data-dir", Path.Combine(folder, name), "--report", report }.Concat(arguments));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = doc.RootElement;
        var perf = root.GetProperty("perf");
        return (root.GetProperty("stages").GetArrayLength(), root.GetProperty("frames").GetInt32(), perf.GetProperty("peakWorkingSetMb").GetDouble(), perf.GetProperty("bytesPerFrameMedian").GetDouble());
    }
}
