using System.Diagnostics;
using System.Text;

namespace Granwalk.App.Tests.Proof;

/// <summary>A program run as its own process, with what it printed on both streams.</summary>
internal sealed record AppRun(int ExitCode, string Output)
{
    /// <summary>
    /// Runs the app with <paramref name="arguments"/> and extra environment variables; fails the test
    /// past the timeout (by default the tests' one <see cref="Patience"/>). A <paramref name="launcher"/> (a program and its arguments) runs the app
    /// through it, for example as another user. An <paramref name="appFolder"/> runs the copy of the app
    /// there (with its own content) instead of the one beside the tests.
    /// </summary>
    public static AppRun Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, int? timeoutSeconds = null, IReadOnlyList<string>? launcher = null, string? appFolder = null) =>
        Run(StartInfo(arguments, environment, launcher, appFolder), timeoutSeconds);

    /// <summary>Runs <paramref name="file"/> in <paramref name="workingDirectory"/>; fails the test past the timeout.</summary>
    public static AppRun Exec(string file, IEnumerable<string> arguments, string workingDirectory, IReadOnlyDictionary<string, string>? environment = null, int? timeoutSeconds = null)
    {
        var info = Redirected(file, workingDirectory);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        AddEnvironment(info, environment);
        return Run(info, timeoutSeconds);
    }

    /// <summary>How the app is started: the dotnet host on Granwalk.dll beside the tests (or in <paramref name="appFolder"/>), output redirected.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, IReadOnlyList<string>? launcher = null, string? appFolder = null)
    {
        appFolder ??= AppContext.BaseDirectory;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = Redirected(launcher is { Count: > 0 } ? launcher[0] : host, appFolder);
        if (launcher is { Count: > 0 })
        {
            foreach (var part in launcher.Skip(1))
            {
                info.ArgumentList.Add(part);
            }

            info.ArgumentList.Add(host);
        }

        info.ArgumentList.Add(Path.Combine(appFolder, "Granwalk.dll"));
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        AddEnvironment(info, environment);
        return info;
    }

    /// <summary>Runs the process with no input, both streams kept in the order they came.</summary>
    private static AppRun Run(ProcessStartInfo info, int? timeoutSeconds)
    {
        // A job known to take long (a release build) may ask for more than the one patience, never less.
        var limit = TimeSpan.FromSeconds(Math.Max(timeoutSeconds ?? 0, Patience.Limit.TotalSeconds));
        using var process = new Process { StartInfo = info };
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(output, e.Data);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{info.FileName} ran past {limit.TotalSeconds:0} s: {output}");
        }

        // Its streams end when every process holding them has gone: one that outlives it (Wine's
        // services, kept by a crash debugger on a busy machine, held them for ten minutes) gets the
        // same patience, and what was read by then is kept.
        using (var drained = new CancellationTokenSource(limit))
        {
            try
            {
                process.WaitForExitAsync(drained.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                // The program itself has exited: its exit code and the lines read stand.
            }
        }

        lock (output)
        {
            return new AppRun(process.ExitCode, output.ToString());
        }
    }

    private static ProcessStartInfo Redirected(string file, string workingDirectory) => new(file)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        RedirectStandardInput = true,
        WorkingDirectory = workingDirectory,
    };

    private static void AddEnvironment(ProcessStartInfo info, IReadOnlyDictionary<string, string>? environment)
    {
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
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
