using System.Diagnostics;
using System.Text;

namespace Granwalk.App.Tests.Proof;

/// <summary>A program run as its own process, with what it printed on both streams.</summary>
internal sealed record AppRun(int ExitCode, string Output)
{
    /// <summary>Runs the app (Granwalk.dll beside the tests) with <paramref name="arguments"/> and extra environment variables; fails the test past the timeout.</summary>
    public static AppRun Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 60) =>
        Exec(
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            [Path.Combine(AppContext.BaseDirectory, "Granwalk.dll"), .. arguments],
            AppContext.BaseDirectory,
            environment,
            timeoutSeconds);

    /// <summary>Runs <paramref name="file"/> in <paramref name="workingDirectory"/> with no input; fails the test past the timeout.</summary>
    public static AppRun Exec(string file, IEnumerable<string> arguments, string workingDirectory, IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 60)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(output, e.Data);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{file} ran past {timeoutSeconds} s: {output}");
        }

        process.WaitForExit();
        lock (output)
        {
            return new AppRun(process.ExitCode, output.ToString());
        }
    }

    private static void Keep(StringBuilder output, string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }
}
