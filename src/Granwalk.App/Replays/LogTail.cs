using Granwalk.Engine.Platform;

namespace Granwalk.App.Replays;

/// <summary>The last lines of the log, kept for a crash report. Any thread.</summary>
internal sealed class LogTail(int capacity = 200) : ILogSink
{
    private readonly Queue<string> _lines = new(capacity);
    private readonly Lock _gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_lines.Count == capacity)
            {
                _lines.Dequeue();
            }

            _lines.Enqueue($"[{level}] {message}");
        }
    }

    public string[] Lines()
    {
        lock (_gate)
        {
            return [.. _lines];
        }
    }
}
