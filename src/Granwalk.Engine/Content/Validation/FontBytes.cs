using System.Buffers.Binary;

namespace Granwalk.Engine.Content.Validation;

/// <summary>Big-endian reads over a font file or one of its tables, with a bounds test for untrusted offsets.</summary>
internal readonly ref struct FontBytes
{
    private readonly ReadOnlySpan<byte> _data;

    public FontBytes(ReadOnlySpan<byte> data) => _data = data;

    public int Length => _data.Length;

    /// <summary>True when <paramref name="count"/> bytes from <paramref name="at"/> lie inside.</summary>
    public bool Has(long at, long count) => at >= 0 && count >= 0 && at + count <= _data.Length;

    public FontBytes Table((int Offset, int Length) table) => new(_data.Slice(table.Offset, table.Length));

    public FontBytes From(int at, int length) => new(_data.Slice(at, length));

    public byte U8(int at) => _data[at];

    public ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.Slice(at, 2));

    public short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.Slice(at, 2));

    public uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.Slice(at, 4));
}
