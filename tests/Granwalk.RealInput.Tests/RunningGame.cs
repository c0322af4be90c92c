using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// The built game (Granwalk.dll beside the tests) running in a window on a test's X server, with its
/// own data folder, log and report. Its printed lines are read as they come, so a test waits on what
/// the game says it did instead of on the clock.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _incoming = [];
    private readonly List<string> _lines = [];
    private int _read;

    private RunningGame(Process process, string folder)
    {
        _process = process;
        Folder = folder;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The run's folder: data/ (the game's data folder), report.json.</summary>
    public string Folder { get; }

    public string DataFolder => Path.Combine(Folder, "data");

    /// <summary>The game's process id.</summary>
    public int Id => _process.Id;

    public string ReportPath => Path.Combine(Folder, "report.json");

    /// <summary>
    /// Starts the game on <paramref name="display"/>. Ads are off (a fill rate of 0) so no full-window
    /// ad covers what a test presses; <paramref name="environment"/> adds variables (the sound server);
    /// <paramref name="app"/> is another copy of the built game to run (the one beside the tests by default).
    /// </summary>
    public static RunningGame Start(string display, string folder, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, string? app = null)
    {
        app ??= AppContext.BaseDirectory;
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        var settings = Path.Combine(folder, "settings.json");
        if (!File.Exists(settings))
        {
            File.WriteAllText(settings, """{ "adFillRate": 0 }""");
        }

        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = app,
        };
        start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add(Path.Combine(app, "Granwalk.dll"));
        foreach (var argument in new[] { "--data-dir", Path.Combine(folder, "data"), "--settings", settings, "--report", Path.Combine(folder, "report.json") }.Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }

        return new RunningGame(Process.Start(start)!, folder);
    }

    /// <summary>From the title: taps start and waits until the first stage has loaded; the X input that drives the game.</summary>
    public XInput StartPlaying(XServer x, Screen screen)
    {
        WaitFor("Popup GameTitle");
        var input = XInput.ForWindow(x.Display, "Granwalk");
        Hand.TapButton(x, input, screen, "GameTitle", "StartBtn");
        WaitFor("Popup Loading closed");
        return input;
    }

    /// <summary>Waits until the game's stored prefs contain <paramref name="text"/> (written, by a rename, before the frame ends).</summary>
    public void WaitForPrefs(string text)
    {
        var prefs = Path.Combine(DataFolder, "prefs.json");
        FolderWatch.Until(DataFolder, () => File.Exists(prefs) && File.ReadAllText(prefs).Contains(text, StringComparison.Ordinal), $"prefs.json holding {text}");
    }

    /// <summary>
    /// A mark in the lines for <see cref="Since"/>. <see cref="WaitFor"/> still goes on from the last
    /// line it matched: a line that came just before the mark (a stage ending as a press goes down,
    /// which a busy machine makes likelier) is not passed over.
    /// </summary>
    public int Mark => Drain();

    /// <summary>Waits until a line that starts with <paramref name="prefix"/> comes after the last line waited for; returns it.</summary>
    public string WaitFor(string prefix) => WaitFor(line => line.StartsWith(prefix, StringComparison.Ordinal), prefix);

    /// <summary>Waits for the next line that matches; fails with the lines seen when the game says nothing like it in time.</summary>
    public string WaitFor(Func<string, bool> match, string what) =>
        Next(match, Patience.Limit) ?? throw new InvalidOperationException($"the game never said \"{what}\"{(_process.HasExited ? $" (it exited with {_process.ExitCode})" : "")}; it said:\n{string.Join('\n', _lines)}");

    /// <summary>True once a line starting with <paramref name="prefix"/> comes within <paramref name="wait"/>; false when none does (the lines looked at are passed over).</summary>
    public bool Says(string prefix, TimeSpan wait) => Next(line => line.StartsWith(prefix, StringComparison.Ordinal), wait) is not null;

    // The next matching line after the last one waited for, or null when none comes within the limit
    // or the game has exited without one.
    private string? Next(Func<string, bool> match, TimeSpan limit)
    {
        var patience = Patience.Start(limit);
        var exited = false;
        while (true)
        {
            Drain();
            for (; _read < _lines.Count; _read++)
            {
                if (match(_lines[_read]))
                {
                    return _lines[_read++];
                }
            }

            var left = patience.Left;
            if (!exited && _process.HasExited)
            {
                // Once it has exited, every line it printed is read before the last look.
                _process.WaitForExit();
                exited = true;
                continue;
            }

            if (left <= TimeSpan.Zero || (exited && _incoming.Count == 0))
            {
                return null;
            }

            if (_incoming.TryTake(out var line, left))
            {
                _lines.Add(line);
            }
        }
    }

    /// <summary>The lines after <paramref name="mark"/> that start with <paramref name="prefix"/>.</summary>
    public List<string> Since(int mark, string prefix)
    {
        Drain();
        return _lines.Skip(mark).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    /// <summary>Waits for the game to end by itself; returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience.Limit))
        {
            throw new InvalidOperationException("the game did not exit " + Patience.Within);
        }

        _process.WaitForExit();
        Drain();
        return _process.ExitCode;
    }

    /// <summary>The report the game wrote at exit.</summary>
    public JsonElement Report()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(ReportPath));
        return json.RootElement.Clone();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
        _incoming.Dispose();
    }

    private void Add(string? line)
    {
        if (line is not null && !_incoming.IsAddingCompleted)
        {
            _incoming.Add(line);
        }
    }

    private int Drain()
    {
        while (_incoming.TryTake(out var line))
        {
            _lines.Add(line);
        }

        return _lines.Count;
    }
}
