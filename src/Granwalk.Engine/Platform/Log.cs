using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>A destination for log lines. Sinks are called on whichever thread logs.</summary>
public interface ILogSink
{
    /// <summary>Writes one line. Implementations must be thread-safe.</summary>
    void Write(LogLevel level, string message);

    /// <summary>
    /// Writes one line given as characters that are only valid during the call (an interpolated line
    /// built in a reused buffer). Sinks on the play path write it without making a string.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

/// <summary>
/// The engine's log: info, warning and error lines go to every registered sink. Safe to call from any
/// thread; counts per level feed the run report.
/// </summary>
public static class Log
{
    private static readonly RunSlot<State> s_state = new();

    /// <summary>Lines written at info level since the last <see cref="ResetCounts"/>.</summary>
    public static int InfoCount => Volatile.Read(ref s_state.Value.Info);

    /// <summary>Lines written at warning level since the last <see cref="ResetCounts"/>.</summary>
    public static int WarningCount => Volatile.Read(ref s_state.Value.Warning);

    /// <summary>Lines written at error level since the last <see cref="ResetCounts"/>.</summary>
    public static int ErrorCount => Volatile.Read(ref s_state.Value.Error);

    /// <summary>Adds a sink; lines logged afterwards reach it.</summary>
    public static void AddSink(ILogSink sink)
    {
        var state = s_state.Value;
        lock (state.Gate)
        {
            state.Sinks = [.. state.Sinks, sink];
        }
    }

    /// <summary>Removes a sink added before; unknown sinks are ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        var state = s_state.Value;
        lock (state.Gate)
        {
            state.Sinks = Array.FindAll(state.Sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Removes every sink and zeroes the counts (tests and a fresh run).</summary>
    public static void Reset()
    {
        var state = s_state.Value;
        lock (state.Gate)
        {
            foreach (var sink in state.Sinks)
            {
                (sink as IDisposable)?.Dispose();
            }

            state.Sinks = [];
        }

        ResetCounts();
    }

    /// <summary>Zeroes the per-level counts.</summary>
    public static void ResetCounts()
    {
        var state = s_state.Value;
        Volatile.Write(ref state.Info, 0);
        Volatile.Write(ref state.Warning, 0);
        Volatile.Write(ref state.Error, 0);
    }

    /// <summary>True when some sink reads the lines.</summary>
    public static bool HasSinks => Volatile.Read(ref s_state.Value.Sinks).Length > 0;

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes an interpolated information line, formatted only when a sink reads it and without a string.</summary>
    public static void Info(ref LogLineHandler message)
    {
        var state = s_state.Value;
        Interlocked.Increment(ref state.Info);
        if (message.Enabled)
        {
            foreach (var sink in Volatile.Read(ref state.Sinks))
            {
                sink.Write(LogLevel.Info, message.Text);
            }
        }

        message.Clear();
    }

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an error line for an exception that ended a routine or task.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    /// <summary>Writes one line at the given level to every sink.</summary>
    public static void Write(LogLevel level, string message)
    {
        var state = s_state.Value;
        switch (level)
        {
            case LogLevel.Info: Interlocked.Increment(ref state.Info); break;
            case LogLevel.Warning: Interlocked.Increment(ref state.Warning); break;
            default: Interlocked.Increment(ref state.Error); break;
        }

        var sinks = Volatile.Read(ref state.Sinks);
        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }
    }

    private sealed class State
    {
        public readonly Lock Gate = new();
        public ILogSink[] Sinks = [];
        public int Info;
        public int Warning;
        public int Error;
    }
}
