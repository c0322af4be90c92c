using System.Text;

namespace Granwalk.Sdks;

/// <summary>
/// The last few records as bytes in a ring whose slots keep their arrays, so noting a record allocates
/// nothing (a record longer than a slot grows it once); text is made only when someone reads them. Not thread-safe: the
/// recorder holds its gate around every call.
/// </summary>
internal sealed class RecentRecords
{
    private const int SlotBytes = 512;

    private readonly string[] _files;
    private readonly byte[][] _lines;
    private readonly int[] _lengths;
    private int _next;
    private int _count;

    /// <summary>Makes the ring with its slots, so the first records of a run allocate nothing either.</summary>
    public RecentRecords(int capacity)
    {
        _files = new string[capacity];
        _lengths = new int[capacity];
        _lines = new byte[capacity][];
        for (var i = 0; i < capacity; i++)
        {
            _lines[i] = new byte[SlotBytes];
        }
    }

    /// <summary>Keeps a copy of <paramref name="line"/>, dropping the oldest when full.</summary>
    public void Add(string file, ReadOnlySpan<byte> line)
    {
        var slot = _lines[_next];
        if (slot.Length < line.Length)
        {
            slot = _lines[_next] = new byte[line.Length];
        }

        line.CopyTo(slot);
        _lengths[_next] = line.Length;
        _files[_next] = file;
        _next = (_next + 1) % _files.Length;
        _count = Math.Min(_count + 1, _files.Length);
    }

    /// <summary>Each kept record as "file line", oldest first.</summary>
    public string[] Lines()
    {
        var lines = new string[_count];
        var first = (_next - _count + _files.Length) % _files.Length;
        for (var i = 0; i < _count; i++)
        {
            var slot = (first + i) % _files.Length;
            lines[i] = _files[slot] + " " + Encoding.UTF8.GetString(_lines[slot], 0, _lengths[slot]);
        }

        return lines;
    }

    /// <summary>Forgets every record; the slots' arrays stay for reuse.</summary>
    public void Clear()
    {
        _next = 0;
        _count = 0;
    }
}
