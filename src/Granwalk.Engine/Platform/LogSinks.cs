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
}

/// <summary>Appends log lines, each prefixed with its UTC time and level, to a file.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly StreamWriter _writer;

    /// <summary>Opens (or creates) the file for appending; its folder is created when missing.</summary>
    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        FileModes.RestrictToOwner(path);
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            _writer.Write(stamp);
            _writer.Write(level switch { LogLevel.Info => " [info] ", LogLevel.Warning => " [warning] ", _ => " [error] " });
            _writer.WriteLine(message);
        }
    }

    /// <summary>Flushes and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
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
