using System.Text;

namespace Granwalk.Sdks;

/// <summary>
/// The last few records as bytes in a ring whose slots keep their arrays, so noting a record allocates
/// nothing once each slot has grown; text is made only when someone reads them. Not thread-safe: the
/// recorder holds its gate around every call.
/// </summary>
internal sealed class RecentRecords(int capacity)
{
    private readonly string[] _files = new string[capacity];
    private readonly byte[][] _lines = new byte[capacity][];
    private readonly int[] _lengths = new int[capacity];
    private int _next;
    private int _count;

    /// <summary>Keeps a copy of <paramref name="line"/>, dropping the oldest when full.</summary>
    public void Add(string file, ReadOnlySpan<byte> line)
    {
        var slot = _lines[_next];
        if (slot is null || slot.Length < line.Length)
        {
            slot = _lines[_next] = new byte[Math.Max(256, line.Length)];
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
