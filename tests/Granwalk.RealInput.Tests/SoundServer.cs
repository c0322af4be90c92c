using System.Diagnostics;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// A private PulseAudio server with one null sink, reached through its own socket (PULSE_SERVER), and
/// a recorder on the sink's monitor: what the game plays lands in a file of 16-bit mono samples. It
/// runs without the user's configuration, so it works as root in CI. Stopped on dispose.
/// </summary>
internal sealed class SoundServer : IDisposable
{
    /// <summary>Samples per second the recording is made at.</summary>
    public const int Rate = 44100;

    private readonly Process _server;
    private readonly string _folder;
    private Process? _recorder;

    private SoundServer(Process server, string folder)
    {
        _server = server;
        _folder = folder;
    }

    /// <summary>The server's own folder (its socket, and room for recordings).</summary>
    public string Folder => _folder;

    /// <summary>The value for PULSE_SERVER.</summary>
    public string Address => "unix:" + Path.Combine(_folder, "native");

    /// <summary>Starts the server; fails when its socket does not answer within 20 s.</summary>
    public static SoundServer Start(string folder)
    {
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo(Tools.PulseAudio ?? throw new InvalidOperationException(Tools.MissingSound))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        foreach (var argument in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
            "-L", "module-null-sink sink_name=granwalk rate=44100",
            "-L", $"module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1",
        })
        {
            start.ArgumentList.Add(argument);
        }

        var server = new SoundServer(Process.Start(start)!, folder);
        server._server.OutputDataReceived += (_, _) => { };
        server._server.ErrorDataReceived += (_, _) => { };
        server._server.BeginOutputReadLine();
        server._server.BeginErrorReadLine();

        // The modules load in order: once the protocol's socket is there, so is the sink before it.
        try
        {
            FolderWatch.Until(folder, () => server._server.HasExited || File.Exists(Path.Combine(folder, "native")), "the PulseAudio server's socket");
        }
        catch (TimeoutException)
        {
            server.Dispose();
            throw;
        }

        if (server._server.HasExited || server.Pactl("list", "short", "sinks") is not { } sinks || !sinks.Contains("granwalk", StringComparison.Ordinal))
        {
            server.Dispose();
            throw new InvalidOperationException("the PulseAudio server did not come up with its null sink");
        }

        return server;
    }

    /// <summary>Kills the server at once (SIGKILL), as a crash would.</summary>
    public void Kill()
    {
        _server.Kill();
        _server.WaitForExit();
    }

    /// <summary>Stops the server (SIGSTOP): its socket stays open but nothing on it answers.</summary>
    public void Freeze()
    {
        using var kill = Process.Start("kill", ["-STOP", _server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Starts recording the sink's monitor into <paramref name="file"/> (raw s16le, mono).</summary>
    public void Record(string file)
    {
        var start = new ProcessStartInfo(Tools.Parec!) { UseShellExecute = false };
        start.Environment["PULSE_SERVER"] = Address;
        foreach (var argument in new[] { "-d", "granwalk.monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw", "--latency-msec=20", file })
        {
            start.ArgumentList.Add(argument);
        }

        _recorder = Process.Start(start)!;
    }

    /// <summary>Stops the recorder and returns the samples it wrote.</summary>
    public short[] StopRecording(string file)
    {
        if (_recorder is { HasExited: false })
        {
            _recorder.Kill();
            _recorder.WaitForExit();
        }

        return ReadSoFar(file);
    }

    /// <summary>How many samples a running recorder has written so far, without reading them.</summary>
    public static long Length(string file) => File.Exists(file) ? new FileInfo(file).Length / 2 : 0;

    /// <summary>Waits until the recording holds <paramref name="samples"/> samples: time as the sink counts it, not the machine.</summary>
    public void WaitForLength(string file, long samples) =>
        FolderWatch.Until(_folder, () => Length(file) >= samples, $"{samples / (double)Rate:0.0} s recorded in {Path.GetFileName(file)}");

    /// <summary>The samples a running recorder has written so far (none before the game's first sound).</summary>
    public static short[] ReadSoFar(string file)
    {
        if (!File.Exists(file))
        {
            return [];
        }

        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    public void Dispose()
    {
        foreach (var process in new[] { _recorder, _server })
        {
            if (process is { HasExited: false })
            {
                process.Kill();
                process.WaitForExit();
            }

            process?.Dispose();
        }
    }

    private string? Pactl(params string[] arguments)
    {
        var start = new ProcessStartInfo(Tools.Pactl!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["PULSE_SERVER"] = Address;
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output : null;
    }
}
