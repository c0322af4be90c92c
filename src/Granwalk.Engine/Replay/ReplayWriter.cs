using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Granwalk.Engine.Backends;

namespace Granwalk.Engine.Replay;

/// <summary>
/// Writes a replay file as a run goes: the header, then per frame its record (only what changed since
/// the frame before) and the answers and state hashes that belong to it, compressed straight into the
/// sink, so a run of any length holds only the compressor's window in memory. A quiet frame costs two
/// bytes before compression. <see cref="ToFile"/> gives the file as it stands at any time;
/// <see cref="Finish"/> ends it in the sink. Main thread.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly Stream _sink;
    private readonly Func<Stream>? _readBack;
    private readonly DeflateStream _deflate;
    private readonly ChecksumStream _payload;
    private readonly BinaryWriter _out;
    private static readonly Comparison<string> s_ordinal = string.CompareOrdinal;

    private readonly Dictionary<string, int> _names = new(DigestHasher.RootNames);
    private readonly Dictionary<string, ushort> _lastParts = new(DigestHasher.RootNames);
    private readonly List<StatePart> _changed = new(DigestHasher.RootNames);
    private readonly HashSet<string> _present = new(DigestHasher.RootNames, StringComparer.Ordinal);
    private readonly List<string> _gone = new(DigestHasher.RootNames);
    private ReplayFrame _last = new(0, true, default);
    private bool _finished;

    /// <summary>
    /// Starts a file with <paramref name="header"/> in <paramref name="sink"/> (memory when null);
    /// <paramref name="readBack"/> opens what a sink other than memory holds so far, for <see cref="ToFile"/>.
    /// </summary>
    public ReplayWriter(ReplayHeader header, Stream? sink = null, Func<Stream>? readBack = null)
    {
        Header = header;
        _sink = sink ?? new MemoryStream();
        _readBack = readBack;
        _sink.Write(ReplayFormat.Magic);
        Span<byte> version = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(version, ReplayFormat.Version);
        _sink.Write(version);
        _deflate = new DeflateStream(_sink, CompressionLevel.SmallestSize, leaveOpen: true);
        _payload = new ChecksumStream(_deflate);
        _out = new BinaryWriter(_payload);
        _out.Write(header.GameVersion);
        _out.Write7BitEncodedInt(header.Seed);
        _out.Write(header.Scene);
        _out.Write7BitEncodedInt(header.ScreenWidth);
        _out.Write7BitEncodedInt(header.ScreenHeight);
        _out.Write(header.StartUnixMilliseconds);
        _out.Write7BitEncodedInt(header.UtcOffsetMinutes);
        _out.Write7BitEncodedInt(header.CheckEvery);
        _out.Write7BitEncodedInt(header.Settings.Count);
        foreach (var (name, value) in header.Settings)
        {
            _out.Write(name);
            _out.Write(value);
        }

        _out.Write7BitEncodedInt(header.SavedData.Length);
        _out.Write(header.SavedData);
    }

    /// <summary>The header the file starts with.</summary>
    public ReplayHeader Header { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Adds the next frame.</summary>
    public void Frame(in ReplayFrame frame)
    {
        var input = frame.Input;
        var last = _last.Input;
        byte mask = 0;
        if (BitConverter.DoubleToInt64Bits(frame.Seconds) != BitConverter.DoubleToInt64Bits(_last.Seconds))
        {
            mask |= (double)(float)frame.Seconds == frame.Seconds ? ReplayFormat.SecondsAsFloat : ReplayFormat.SecondsAsDouble;
        }

        mask |= frame.Focus != _last.Focus ? ReplayFormat.FocusFlipped : (byte)0;
        mask |= Differs(input.Position, last.Position) ? ReplayFormat.PositionChanged : (byte)0;
        mask |= Differs(input.DownPosition, last.DownPosition) ? ReplayFormat.DownPositionChanged : (byte)0;
        mask |= Differs(input.Steer, last.Steer) ? ReplayFormat.SteerChanged : (byte)0;
        mask |= Flags(input) != Flags(last) ? ReplayFormat.FlagsChanged : (byte)0;

        _out.Write(ReplayFormat.FrameTag);
        _out.Write(mask);
        if ((mask & ReplayFormat.SecondsAsFloat) != 0)
        {
            _out.Write((float)frame.Seconds);
        }
        else if ((mask & ReplayFormat.SecondsAsDouble) != 0)
        {
            _out.Write(frame.Seconds);
        }

        WriteIf(mask, ReplayFormat.PositionChanged, input.Position);
        WriteIf(mask, ReplayFormat.DownPositionChanged, input.DownPosition);
        WriteIf(mask, ReplayFormat.SteerChanged, input.Steer);
        if ((mask & ReplayFormat.FlagsChanged) != 0)
        {
            _out.Write(Flags(input));
        }

        _last = frame;
        Frames++;
    }

    /// <summary>An outside answer handed over at the start of the last frame added.</summary>
    public void Reply(string channel, int sequence, string answer)
    {
        _out.Write(ReplayFormat.ReplyTag);
        _out.Write(channel);
        _out.Write7BitEncodedInt(sequence);
        _out.Write(answer);
    }

    /// <summary>An answer the outside gave at once during the last frame added.</summary>
    public void Answer(string channel, string answer)
    {
        _out.Write(ReplayFormat.AnswerTag);
        _out.Write(channel);
        _out.Write(answer);
    }

    /// <summary>
    /// The state hash at the end of the last frame added, with its parts' hashes (sorted by name). Only
    /// the parts that changed since the last check are written, and those that are gone.
    /// </summary>
    public void Check(ulong hash, IReadOnlyList<StatePart> parts)
    {
        _out.Write(ReplayFormat.CheckTag);
        _out.Write(hash);
        _changed.Clear();
        _present.Clear();
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            _present.Add(part.Name);
            if (!_lastParts.TryGetValue(part.Name, out var was) || was != part.Hash)
            {
                _changed.Add(part);
            }
        }

        _out.Write7BitEncodedInt(_changed.Count);
        foreach (var part in _changed)
        {
            WriteName(part.Name);
            _out.Write(part.Hash);
            _lastParts[part.Name] = part.Hash;
        }

        // Reused lists, not a sorted set: a check every half second allocates nothing.
        _gone.Clear();
        foreach (var name in _lastParts.Keys)
        {
            if (!_present.Contains(name))
            {
                _gone.Add(name);
            }
        }

        _gone.Sort(s_ordinal);
        _out.Write7BitEncodedInt(_gone.Count);
        foreach (var name in _gone)
        {
            WriteName(name);
            _lastParts.Remove(name);
        }
    }

    // A part's name is written once; later records name it by its number.
    private void WriteName(string name)
    {
        if (_names.TryGetValue(name, out var index))
        {
            _out.Write7BitEncodedInt(index);
        }
        else
        {
            _out.Write7BitEncodedInt(_names.Count);
            _out.Write(name);
            _names.Add(name, _names.Count);
        }
    }

    /// <summary>
    /// The whole file as it stands, ended with <paramref name="finalHash"/> (the state at the end of the
    /// last frame added); the writer goes on afterwards. What the sink holds is flushed to a block
    /// boundary and read back, and the end record follows as blocks of its own: a deflate stream may
    /// go on in blocks made by another compressor, which refer to nothing before them.
    /// </summary>
    public byte[] ToFile(ulong finalHash)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        _out.Flush();
        _deflate.Flush();
        _sink.Flush();
        var file = new MemoryStream();
        if (_sink is MemoryStream memory)
        {
            memory.WriteTo(file);
        }
        else
        {
            using var written = (_readBack ?? throw new InvalidOperationException("this replay's sink cannot be read back"))();
            written.CopyTo(file);
        }

        using (var tail = new DeflateStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            WriteEnd(tail, _payload.Hash, finalHash);
        }

        return file.ToArray();
    }

    /// <summary>Ends the file in the sink with <paramref name="finalHash"/>; nothing can be added afterwards.</summary>
    public void Finish(ulong finalHash)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        _finished = true;
        _out.Flush();
        WriteEnd(_deflate, _payload.Hash, finalHash);
        _deflate.Dispose();
        _sink.Flush();
    }

    // The end record and the checksum of everything before it, the end record included.
    private static void WriteEnd(Stream to, ulong checksumSoFar, ulong finalHash)
    {
        Span<byte> end = stackalloc byte[17];
        end[0] = ReplayFormat.EndTag;
        BinaryPrimitives.WriteUInt64LittleEndian(end[1..], finalHash);
        BinaryPrimitives.WriteUInt64LittleEndian(end[9..], ReplayFormat.Fnv(checksumSoFar, end[..9]));
        to.Write(end);
    }

    /// <inheritdoc />
    /// <remarks>Closes the sink; a file not finished stays cut short.</remarks>
    public void Dispose()
    {
        _out.Dispose();
        _deflate.Dispose();
        _sink.Dispose();
    }

    private static bool Differs(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) != BitConverter.SingleToInt32Bits(b.X) || BitConverter.SingleToInt32Bits(a.Y) != BitConverter.SingleToInt32Bits(b.Y);

    private void WriteIf(byte mask, byte bit, Vector2 value)
    {
        if ((mask & bit) != 0)
        {
            _out.Write(value.X);
            _out.Write(value.Y);
        }
    }

    internal static byte Flags(in InputSample input) => (byte)(
        (input.Held ? 1 : 0) | (input.WentDown ? 2 : 0) | (input.WentUp ? 4 : 0) | (input.AnyKey ? 8 : 0)
        | (input.AnyKeyDown ? 16 : 0) | (input.Submit ? 32 : 0) | (input.Cancel ? 64 : 0) | (input.Mute ? 128 : 0));
}
