using System.Buffers.Binary;
using System.Text;

namespace Granwalk.ReleaseCheck;

/// <summary>
/// The symbol versions a 64-bit little-endian ELF file needs from its libraries (its
/// SHT_GNU_verneed sections), the same list <c>objdump -T</c> shows in brackets.
/// </summary>
internal static class ElfFile
{
    private const uint VerneedSection = 0x6ffffffe;

    public static bool Is(ReadOnlySpan<byte> data) => data.Length > 64 && data[0] == 0x7f && data[1] == (byte)'E' && data[2] == (byte)'L' && data[3] == (byte)'F';

    /// <summary>Each needed version with the library it is needed from, e.g. ("libm.so.6", "GLIBC_2.35").</summary>
    /// <exception cref="InvalidDataException">Not a 64-bit little-endian ELF file, or a table runs past its end.</exception>
    public static IReadOnlyList<(string Library, string Version)> NeededVersions(ReadOnlySpan<byte> data)
    {
        if (!Is(data) || data[4] != 2 || data[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }

        var sectionsAt = checked((int)U64(data, 0x28));
        var sectionSize = U16(data, 0x3a);
        var sectionCount = U16(data, 0x3c);
        var found = new List<(string, string)>();
        for (var i = 0; i < sectionCount; i++)
        {
            var header = data.Slice(sectionsAt + (i * sectionSize), sectionSize);
            if (U32(header, 4) != VerneedSection)
            {
                continue;
            }

            var table = Section(data, header);
            var strings = Section(data, data.Slice(sectionsAt + ((int)U32(header, 0x28) * sectionSize), sectionSize));
            for (var entry = 0; ;)
            {
                var count = U16(table, entry + 2);
                var library = Text(strings, U32(table, entry + 4));
                for (int aux = entry + (int)U32(table, entry + 8), n = 0; n < count; n++)
                {
                    found.Add((library, Text(strings, U32(table, aux + 8))));
                    aux += (int)U32(table, aux + 12);
                }

                var next = (int)U32(table, entry + 12);
                if (next == 0)
                {
                    break;
                }

                entry += next;
            }
        }

        return found;
    }

    /// <summary>The highest <paramref name="prefix"/>MAJOR.MINOR version needed (e.g. prefix "GLIBC_"), null when none is.</summary>
    public static Version? Highest(IEnumerable<(string Library, string Version)> needed, string prefix) =>
        needed.Select(n => n.Version.StartsWith(prefix, StringComparison.Ordinal) && Version.TryParse(n.Version[prefix.Length..], out var v) ? v : null)
            .Where(v => v is not null).Max();

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> data, ReadOnlySpan<byte> header) =>
        data.Slice(checked((int)U64(header, 0x18)), checked((int)U64(header, 0x20)));

    private static string Text(ReadOnlySpan<byte> strings, uint at)
    {
        var rest = strings[(int)at..];
        var end = rest.IndexOf((byte)0);
        return Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);

    private static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
