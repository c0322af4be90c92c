using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Granwalk.Bench;

/// <summary>
/// Start-up in a window, as a player starts the game: wall time from starting the process to its exit
/// right after its first presented frame, for the game from its launch scene and for a bare Raylib-cs
/// program that opens a window of the same size and presents one frame (bench/Granwalk.BareWindow).
/// Both are published the way the game ships (the Release publish profile: self-contained,
/// ReadyToRun, trimmed) for this machine's runtime and started as their own executables, in turn,
/// after one unmeasured run each. Needs a display; without one it reruns itself under xvfb-run.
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

        var data = Directory.CreateTempSubdirectory("granwalk-startup-bench-").FullName;
        var game = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        try
        {
            var gameExe = Publish("GameProject", Path.Combine(data, "game"), "Granwalk");
            var bareExe = Publish("BareWindowProject", Path.Combine(data, "bare"), "Granwalk.BareWindow");
            string[] gameRun = [gameExe, "--frames", "1", "--data-dir", Path.Combine(data, "data")];
            Time(gameRun);
            Time([bareExe]);
            // A pair takes under a second: three per repeat steady the medians on a shared machine.
            for (var r = 0; r < options.Repeats * 3; r++)
            {
                game.Add(Time(gameRun));
                bare.Add(Time([bareExe]));
                ratios.Add(game[^1] / bare[^1]);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        return
        [
            Stats.Row(Name, "process start to first frame and exit, game as shipped, launch scene", game, "ms", "< 400", Stats.Median(bare)),
            Stats.Row(Name, "same, bare raylib window published the same way", bare, "ms"),
            Stats.Row(Name, "ratio game / bare window, each pair in turn", ratios, "x", "< 1.5"),
        ];
    }

    /// <summary>Publishes the project named by build metadata <paramref name="key"/> into <paramref name="folder"/>; the executable's path.</summary>
    private static string Publish(string key, string folder, string executable)
    {
        var project = typeof(StartupBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
        Time([Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-p:PublishProfile=Release", "--artifacts-path", Path.Combine(folder, "..", "build"), "-o", folder]);
        var path = Path.Combine(folder, OperatingSystem.IsWindows() ? executable + ".exe" : executable);
        return File.Exists(path) ? path : throw new FileNotFoundException($"publishing {project} made no {executable}", path);
    }

    private static double Time(string[] arguments)
    {
        var info = new ProcessStartInfo(arguments[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments.Skip(1))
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
