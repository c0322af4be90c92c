using System.Diagnostics;
using Granwalk.Engine.Raylib.Tests.Probe;

namespace Granwalk.Engine.Raylib.Tests;

/// <summary>Starts this test assembly as the windowed probe in a child process (under xvfb-run when there is no display).</summary>
internal static class WindowedRun
{
    private static readonly string? s_xvfbRun = Needs.OnPath("xvfb-run");

    /// <summary>Why windowed tests cannot run here, or null when they can.</summary>
    public static string? Unavailable =>
        HasDisplay || s_xvfbRun is not null ? null : "no display (DISPLAY is unset) and no xvfb-run on PATH: install xvfb, xauth and libgl1-mesa-dri";

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs the probe and returns its exit code and standard output.</summary>
    public static Task<(int ExitCode, string Output, string Errors)> ProbeAsync(string screenshot, int frames, bool perModel = false, string? windowCapture = null, bool throughTarget = false, float renderScale = 1f)
    {
        // The probe reads the screenshot path and frame count by position, so these three come
        // first; the later options are found by name. Numbers are written in the invariant culture
        // because the probe parses them that way.
        var arguments = new List<string> { "--probe", screenshot, frames.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (perModel)
        {
            arguments.Add("--per-model");
        }

        if (windowCapture is not null)
        {
            arguments.AddRange(["--window-capture", windowCapture]);
            // Sent along with a capture only, because without one the probe draws through the
            // target anyway.
            if (throughTarget)
            {
                arguments.Add("--through-target");
            }
        }

        if (renderScale != 1f)
        {
            arguments.AddRange(["--render-scale", renderScale.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        }

        return RunAsync(arguments);
    }

    /// <summary>Runs this assembly as a windowed program with <paramref name="arguments"/>; its exit code and both streams.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(IEnumerable<string> arguments)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // xvfb-run's cookie goes in a file of the probe's own: a temporary folder of xvfb-run's own
        // sometimes failed to be removed after the program had exited (exit 5).
        var cookie = Path.Combine(Path.GetTempPath(), $"granwalk-xauth-{Guid.NewGuid():N}");
        if (HasDisplay)
        {
            start.FileName = dotnet;
        }
        else
        {
            start.FileName = s_xvfbRun!;
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add(cookie);
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("-screen 0 1280x1024x24");
            start.ArgumentList.Add(dotnet);
        }

        start.ArgumentList.Add(typeof(ProbeProgram).Assembly.Location);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            return await RunToExitAsync(start);
        }
        finally
        {
            File.Delete(cookie);
        }
    }

    private static async Task<(int ExitCode, string Output, string Errors)> RunToExitAsync(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Patience.Limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return (-1, "", "the probe did not finish " + Patience.Within);
        }

        return (process.ExitCode, await output, await errors);
    }
}
