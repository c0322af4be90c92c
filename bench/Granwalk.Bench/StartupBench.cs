using System.Diagnostics;
using System.Reflection;

namespace Granwalk.Bench;

/// <summary>
/// Start-up in a window: wall time from starting the process to its exit right after its first
/// presented frame, for the game (its game scene, one frame) and for a bare Raylib-cs program that
/// opens a window of the same size and presents one frame (bench/Granwalk.BareWindow). Both start
/// through the same dotnet host, alternately, after one unmeasured run each. Needs a display; without
/// one it reruns itself under xvfb-run.
/// </summary>
public sealed class StartupBench : IBench
{
    public string Name => "startup";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        if (!DisplayRun.HasDisplay)
        {
            return DisplayRun.UnderXvfb(Name, options);
        }

        var game = Built("GameDll");
        var bare = Built("BareWindowDll");
        var data = Directory.CreateTempSubdirectory("granwalk-startup-bench-").FullName;
        var gameArgs = new[] { game, "--scene", "Game", "--frames", "1", "--data-dir", data };
        var ours = new List<double>();
        var reference = new List<double>();
        var ratios = new List<double>();
        try
        {
            Time(gameArgs);
            Time([bare]);
            for (var r = 0; r < Math.Max(options.Repeats, 5); r++)
            {
                ours.Add(Time(gameArgs));
                reference.Add(Time([bare]));
                ratios.Add(ours[^1] / reference[^1]);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        return
        [
            Stats.Row(Name, "process start to first frame and exit, game", ours, "ms", "< 1000", Stats.Median(reference)),
            Stats.Row(Name, "same, bare raylib window", reference, "ms"),
            Stats.Row(Name, "ratio game / bare", ratios, "x", "< 2"),
        ];
    }

    private static string Built(string key)
    {
        var path = typeof(StartupBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
        return File.Exists(path) ? path : throw new FileNotFoundException($"{key} is not built", path);
    }

    private static double Time(string[] arguments)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var text = new System.Text.StringBuilder();
        var started = Stopwatch.GetTimestamp();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Keep(text, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(text, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{arguments[0]} exited with {process.ExitCode}: {text}");
        }

        return ms;
    }

    private static void Keep(System.Text.StringBuilder text, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (text)
        {
            text.AppendLine(line);
        }
    }
}
