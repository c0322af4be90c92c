namespace Granwalk.Engine.Replay;

/// <summary>
/// The replay file's frame, constants shared by <see cref="ReplayWriter"/> and <see cref="ReplayFile"/>.
/// A file is the four bytes "GWRP", the format version (two bytes, little-endian), then one deflate
/// stream holding the header, the records and a checksum of both (FNV-1a, 64 bits). docs/replays.md
/// describes every record.
/// </summary>
internal static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "GWRP"u8;

    /// <summary>The format version this build writes and reads.</summary>
    public const ushort Version = 1;

    public const byte FrameTag = 1;
    public const byte ReplyTag = 2;
    public const byte AnswerTag = 3;
    public const byte CheckTag = 4;
    public const byte EndTag = 5;

    // What a frame record holds beyond its mask: each bit set means that field changed since the
    // frame before, and its new value follows in this order.
    public const byte SecondsAsFloat = 1 << 0;
    public const byte SecondsAsDouble = 1 << 1;
    public const byte FocusFlipped = 1 << 2;
    public const byte PositionChanged = 1 << 3;
    public const byte DownPositionChanged = 1 << 4;
    public const byte SteerChanged = 1 << 5;
    public const byte FlagsChanged = 1 << 6;

    public const ulong FnvOffset = 14695981039346656037UL;
    public const ulong FnvPrime = 1099511628211UL;

    public static ulong Fnv(ulong hash, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * FnvPrime;
        }

        return hash;
    }
}
