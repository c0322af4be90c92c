using System.Diagnostics;

namespace Granwalk.Bench;

/// <summary>Runs a .NET program to its end with its output drained and dropped; the benches read its report instead.</summary>
internal static class QuietRun
{
    /// <summary>Runs <c>dotnet</c> with <paramref name="arguments"/> (the program's path first) and returns its exit code.</summary>
    public static int Dotnet(IEnumerable<string> arguments) => Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", arguments);

    /// <summary>Runs <paramref name="program"/> with <paramref name="arguments"/> and returns its exit code.</summary>
    public static int Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        return process.ExitCode;
    }
}
