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
    private static readonly Lock s_gate = new();
    private static ILogSink[] s_sinks = [];
    private static int s_info;
    private static int s_warning;
    private static int s_error;

    /// <summary>Lines written at info level since the last <see cref="ResetCounts"/>.</summary>
    public static int InfoCount => Volatile.Read(ref s_info);

    /// <summary>Lines written at warning level since the last <see cref="ResetCounts"/>.</summary>
    public static int WarningCount => Volatile.Read(ref s_warning);

    /// <summary>Lines written at error level since the last <see cref="ResetCounts"/>.</summary>
    public static int ErrorCount => Volatile.Read(ref s_error);

    /// <summary>Adds a sink; lines logged afterwards reach it.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    /// <summary>Removes a sink added before; unknown sinks are ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = Array.FindAll(s_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Removes every sink and zeroes the counts (tests and a fresh run).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            foreach (var sink in s_sinks)
            {
                (sink as IDisposable)?.Dispose();
            }

            s_sinks = [];
        }

        ResetCounts();
    }

    /// <summary>Zeroes the per-level counts.</summary>
    public static void ResetCounts()
    {
        Volatile.Write(ref s_info, 0);
        Volatile.Write(ref s_warning, 0);
        Volatile.Write(ref s_error, 0);
    }

    /// <summary>True when some sink reads the lines.</summary>
    public static bool HasSinks => Volatile.Read(ref s_sinks).Length > 0;

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes an interpolated information line, formatted only when a sink reads it and without a string.</summary>
    public static void Info(ref LogLineHandler message)
    {
        Interlocked.Increment(ref s_info);
        if (message.Enabled)
        {
            foreach (var sink in Volatile.Read(ref s_sinks))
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
        switch (level)
        {
            case LogLevel.Info: Interlocked.Increment(ref s_info); break;
            case LogLevel.Warning: Interlocked.Increment(ref s_warning); break;
            default: Interlocked.Increment(ref s_error); break;
        }

        var sinks = Volatile.Read(ref s_sinks);
        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }
    }
}
