using System.Diagnostics;
using System.Globalization;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// A private virtual X server (Xvfb) for one test: it picks a free display number itself and prints
/// it, so parallel tests never race for one. Killed on dispose.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;

    private XServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The display name, for DISPLAY (":N").</summary>
    public string Display { get; }

    /// <summary>Starts Xvfb with one screen of the given size; fails the test when it does not come up.</summary>
    public static XServer Start(int width, int height)
    {
        var start = new ProcessStartInfo(Tools.Xvfb ?? throw new InvalidOperationException(Tools.Missing))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(Patience.Limit) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s");
        }

        return new XServer(process, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Kills the server (SIGKILL), as a crashed or ended session does to its clients.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
