using System.Diagnostics;
using System.Text.Json;

namespace Granwalk.Bench;

/// <summary>
/// For benches that need a display: without one, runs the bench again in a child process under
/// <c>xvfb-run</c> and hands back the rows the child wrote.
/// </summary>
public static class DisplayRun
{
    /// <summary>Whether this process can open windows.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs bench <paramref name="name"/> under xvfb-run; no rows (with a line why) when that fails.</summary>
    public static IEnumerable<BenchRow> UnderXvfb(string name, BenchOptions options)
    {
        var json = Path.Combine(Path.GetTempPath(), $"granwalk-{name}-bench-{Environment.ProcessId}.json");
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x1024x24", Environment.ProcessPath! })
        {
            start.ArgumentList.Add(arg);
        }

        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(DisplayRun).Assembly.Location);
        }

        foreach (var arg in new[] { "--only", name, "--json", json })
        {
            start.ArgumentList.Add(arg);
        }

        if (options.Quick)
        {
            start.ArgumentList.Add("--quick");
        }

        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            if (process.ExitCode != 0 || !File.Exists(json))
            {
                Console.Error.WriteLine($"{name} bench: no display, and the run under xvfb-run failed");
                return [];
            }

            return JsonSerializer.Deserialize<List<BenchRow>>(File.ReadAllText(json)) ?? [];
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"{name} bench: skipped, no display and no xvfb-run");
            return [];
        }
        finally
        {
            File.Delete(json);
        }
    }
}
