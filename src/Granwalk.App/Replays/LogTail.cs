using Granwalk.Engine.Platform;

namespace Granwalk.App.Replays;

/// <summary>
/// The last lines of the log, kept for a crash report. Each line is copied into a slot of a ring made
/// at the start (a slot grows only for a longer line), so a line logged in play makes no string.
/// Any thread.
/// </summary>
internal sealed class LogTail : ILogSink
{
    // Room for a usual line; the joystick's and the stage flow's lines are well under it.
    private const int SlotChars = 160;

    private readonly char[][] _slots;
    private readonly int[] _lengths;
    private readonly LogLevel[] _levels;
    private readonly Lock _gate = new();
    private int _next;
    private int _count;

    public LogTail(int capacity = 200)
    {
        _slots = new char[capacity][];
        for (var i = 0; i < capacity; i++)
        {
            _slots[i] = new char[SlotChars];
        }

        _lengths = new int[capacity];
        _levels = new LogLevel[capacity];
    }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            ref var slot = ref _slots[_next];
            if (slot.Length < message.Length)
            {
                slot = new char[message.Length];
            }

            message.CopyTo(slot);
            _lengths[_next] = message.Length;
            _levels[_next] = level;
            _next = (_next + 1) % _slots.Length;
            _count = Math.Min(_count + 1, _slots.Length);
        }
    }

    /// <summary>The lines kept, oldest first, each with its level.</summary>
    public string[] Lines()
    {
        lock (_gate)
        {
            var lines = new string[_count];
            var first = (_next - _count + _slots.Length) % _slots.Length;
            for (var i = 0; i < _count; i++)
            {
                var at = (first + i) % _slots.Length;
                lines[i] = $"[{_levels[at]}] {_slots[at].AsSpan(0, _lengths[at])}";
            }

            return lines;
        }
    }
}
