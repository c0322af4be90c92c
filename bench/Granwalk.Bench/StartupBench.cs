using System.Diagnostics;
using System.Reflection;

namespace Granwalk.Bench;

/// <summary>
/// Start-up in a window: wall time from starting the process to its exit right after its first
/// presented frame, for the game (its game scene, one frame) as built and as published ahead-of-time
/// compiled (ReadyToRun, the way it ships), and for a bare Raylib-cs program that opens a window of the
/// same size and presents one frame (bench/Granwalk.BareWindow). All start through the same dotnet
/// host, in turn, after one unmeasured run each. Needs a display; without one it reruns itself under
/// xvfb-run.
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
        var published = Path.Combine(data, "published");
        var shipped = Publish(published) ? Path.Combine(published, "Granwalk.dll") : null;
        string[] GameArgs(string dll) => [dll, "--scene", "Game", "--frames", "1", "--data-dir", Path.Combine(data, "data")];
        var built = new List<double>();
        var ahead = new List<double>();
        var reference = new List<double>();
        var ratios = new List<double>();
        try
        {
            Time(GameArgs(game));
            Time([bare]);
            if (shipped is not null)
            {
                Time(GameArgs(shipped));
            }

            for (var r = 0; r < Math.Max(options.Repeats, 5); r++)
            {
                built.Add(Time(GameArgs(game)));
                reference.Add(Time([bare]));
                if (shipped is not null)
                {
                    ahead.Add(Time(GameArgs(shipped)));
                    ratios.Add(ahead[^1] / reference[^1]);
                }
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        var rows = new List<BenchRow>
        {
            Stats.Row(Name, "process start to first frame and exit, game as built", built, "ms", "", Stats.Median(reference)),
        };
        if (ahead.Count > 0)
        {
            rows.Add(Stats.Row(Name, "same, game published ReadyToRun", ahead, "ms", "< 1000", Stats.Median(reference)));
            rows.Add(Stats.Row(Name, "ratio published game / bare raylib window", ratios, "x", "< 2"));
        }

        rows.Add(Stats.Row(Name, "same, bare raylib window", reference, "ms"));
        return rows;
    }

    /// <summary>Publishes the app ahead-of-time compiled into <paramref name="folder"/>; false (with a line why) when that fails.</summary>
    private static bool Publish(string folder)
    {
        var project = typeof(StartupBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameProject").Value!;
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", folder })
        {
            info.ArgumentList.Add(argument);
        }

        var text = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Keep(text, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(text, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        if (process.ExitCode == 0 && File.Exists(Path.Combine(folder, "Granwalk.dll")))
        {
            return true;
        }

        Console.Error.WriteLine("startup bench: publishing the ReadyToRun build failed: " + text);
        return false;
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
