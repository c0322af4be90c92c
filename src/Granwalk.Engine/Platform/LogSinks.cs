using System.Globalization;
using System.Text;

namespace Granwalk.Engine.Platform;

/// <summary>Writes log lines to standard error (warnings and errors) and standard output (info).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            Console.Error.WriteLine(level == LogLevel.Warning ? "warning: " + message : "error: " + message);
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            Write(level, message.ToString());
        }
    }
}

/// <summary>
/// Appends log lines, each prefixed with its UTC time and level, to a file. A line that cannot be
/// written (a full disk) is dropped with one error line to the other sinks until writing works again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly StreamWriter _writer;
    private readonly string _path;
    private bool _failing;

    /// <summary>Opens (or creates) the file for appending; its folder is created when missing.</summary>
    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _path = path;
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        FileModes.RestrictToOwner(path);
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    /// <inheritdoc />
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        Span<char> stamp = stackalloc char[32];
        WallClock.UtcNow.UtcDateTime.TryFormat(stamp, out var length, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        stamp = stamp[..length];
        string? failure = null;
        lock (_gate)
        {
            try
            {
                _writer.Write(stamp);
                _writer.Write(level switch { LogLevel.Info => " [info] ", LogLevel.Warning => " [warning] ", _ => " [error] " });
                _writer.WriteLine(message);
                _failing = false;
            }
            catch (IOException e)
            {
                DropBuffered();
                if (!_failing)
                {
                    _failing = true;
                    failure = e.Message;
                }
            }
        }

        // Outside the gate: this line comes back here, fails again and is dropped.
        if (failure is not null)
        {
            Log.Error($"FileLogSink: could not write {_path} ({failure}); dropping log lines until it can be written");
        }
    }

    /// <summary>Throws away what a failed write left in the writer's buffers, so it is not retried with every line.</summary>
    private void DropBuffered()
    {
        try
        {
            _writer.Flush();
        }
        catch (IOException)
        {
            // Still failing: the bytes are lost either way.
        }
    }

    /// <summary>Flushes and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // The last buffered lines could not be written; nothing more can be done at exit.
            }
        }
    }
}

/// <summary>Keeps log lines in memory so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    /// <summary>A snapshot of the lines captured so far, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>The messages captured so far, oldest first.</summary>
    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (_gate)
            {
                return _lines.ConvertAll(l => l.Message);
            }
        }
    }

    /// <summary>How many captured lines equal the message exactly.</summary>
    public int Count(string message)
    {
        lock (_gate)
        {
            return _lines.Count(l => l.Message == message);
        }
    }

    /// <summary>How many lines were captured at the given level.</summary>
    public int Count(LogLevel level)
    {
        lock (_gate)
        {
            return _lines.Count(l => l.Level == level);
        }
    }

    /// <summary>Forgets every captured line.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
        }
    }
}
