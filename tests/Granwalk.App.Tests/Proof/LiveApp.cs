using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// The app running as its own process while a test acts on it: it waits for lines the game prints
/// (never on the clock; the limit only ends a run that would hang), signals it, and reads how it ended.
/// </summary>
internal sealed class LiveApp : IDisposable
{

    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private LiveApp(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Start();
        _process.StandardInput.Close();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Everything printed so far, both streams in the order they came.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public int Id => _process.Id;

    /// <summary>Starts the app (through <paramref name="launcher"/> when given, such as faketime).</summary>
    public static LiveApp Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, IReadOnlyList<string>? launcher = null) =>
        new(new Process { StartInfo = AppRun.StartInfo(arguments, environment, launcher) });

    /// <summary>Waits until the game has printed <paramref name="text"/>; fails with what it printed when it exits or hangs first.</summary>
    public void WaitFor(string text)
    {
        var patience = Patience.Start();
        lock (_output)
        {
            while (!_output.ToString().Contains(text, StringComparison.Ordinal))
            {
                if (_process.HasExited || patience.Left <= TimeSpan.Zero)
                {
                    Assert.Fail($"the game never printed \"{text}\"{(_process.HasExited ? $" (exit {_process.ExitCode})" : "")}: {_output}");
                }

                Monitor.Wait(_output, TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Sends a real signal (by name: TERM, INT, HUP) to the game's process.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Waits for the game to end; its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience.Limit))
        {
            Assert.Fail($"the game did not end {Patience.Within}: {Output}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
            Monitor.PulseAll(_output);
        }
    }
}
