using System.Buffers.Binary;
using System.Text;

namespace Granwalk.Engine.Content.Validation;

/// <summary>
/// A TrueType font, checked before the native rasteriser reads it (which trusts every offset in the
/// file): a sane table directory whose tables lie inside the file, the tables the rasteriser reads
/// present and consistent with each other, and a glyph for every character the game draws (the list
/// the font subsetter writes beside the font, plus printable ASCII).
/// </summary>
public static class FontCheck
{
    /// <summary>The largest font file read.</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    private static readonly string[] s_required = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];

    /// <summary>The characters the game draws with the font at <paramref name="fontPath"/>, in order.</summary>
    public static int[] GameCodepoints(string fontPath)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c < 0x7F; c++)
        {
            set.Add(c);
        }

        var charsFile = Path.ChangeExtension(fontPath, ".chars.txt");
        if (File.Exists(charsFile))
        {
            foreach (var rune in File.ReadAllText(charsFile, Encoding.UTF8).EnumerateRunes())
            {
                if (rune.Value >= 0x20)
                {
                    set.Add(rune.Value);
                }
            }
        }

        return [.. set];
    }

    /// <summary>What is wrong with the font at <paramref name="path"/>, or null when it may be loaded.</summary>
    public static string? Problem(string path, IReadOnlyList<int> codepoints)
    {
        byte[] font;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxBytes)
            {
                return $"font of {length} bytes is over the {MaxBytes} byte limit";
            }

            font = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }

        return Problem(font, codepoints);
    }

    /// <summary>What is wrong with the font bytes, or null when they may be loaded.</summary>
    public static string? Problem(ReadOnlySpan<byte> font, IReadOnlyList<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        if (font.Length < 12)
        {
            return "too short for a font";
        }

        var version = U32(font, 0);
        if (version is not (0x00010000 or 0x74727565))
        {
            return "not a TrueType font";
        }

        int tableCount = U16(font, 4);
        if (tableCount is < 1 or > 64 || 12 + (16 * tableCount) > font.Length)
        {
            return "has a broken table directory";
        }

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + (16 * i);
            var tag = Encoding.ASCII.GetString(font.Slice(record, 4));
            long offset = U32(font, record + 8);
            long length = U32(font, record + 12);
            if (offset + length > font.Length)
            {
                return $"table \"{tag}\" runs past the end of the file";
            }

            tables[tag] = ((int)offset, (int)length);
        }

        foreach (var tag in s_required)
        {
            if (!tables.ContainsKey(tag))
            {
                return $"lacks the \"{tag}\" table";
            }
        }

        var head = Table(font, tables["head"]);
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5 || U16(head, 50) > 1)
        {
            return "has a broken \"head\" table";
        }

        var maxp = Table(font, tables["maxp"]);
        int glyphCount = maxp.Length < 6 ? 0 : U16(maxp, 4);
        if (glyphCount == 0)
        {
            return "has no glyphs";
        }

        var hhea = Table(font, tables["hhea"]);
        int metrics = hhea.Length < 36 ? 0 : U16(hhea, 34);
        if (metrics < 1 || metrics > glyphCount || tables["hmtx"].Length < (4 * metrics) + (2 * (glyphCount - metrics)))
        {
            return "has broken horizontal metrics";
        }

        if (!LocationsFit(Table(font, tables["loca"]), shortForm: U16(head, 50) == 0, glyphCount, tables["glyf"].Length))
        {
            return "has a broken \"loca\" table";
        }

        var cmap = Table(font, tables["cmap"]);
        var map = UnicodeMap(cmap);
        if (map < 0)
        {
            return "has no Unicode character map it can read";
        }

        var missing = 0;
        var first = 0;
        foreach (var codepoint in codepoints)
        {
            var glyph = GlyphOf(cmap, map, codepoint);
            if (glyph <= 0 || glyph >= glyphCount)
            {
                first = missing++ == 0 ? codepoint : first;
            }
        }

        return missing == 0 ? null : $"has no glyph for {missing} of the game's {codepoints.Count} characters (the first U+{first:X4})";
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, (int Offset, int Length) table) => font.Slice(table.Offset, table.Length);

    // Every glyph's start and end lie inside "glyf", in order.
    private static bool LocationsFit(ReadOnlySpan<byte> loca, bool shortForm, int glyphCount, int glyfLength)
    {
        var entry = shortForm ? 2 : 4;
        if (loca.Length < (glyphCount + 1) * entry)
        {
            return false;
        }

        long previous = 0;
        for (var g = 0; g <= glyphCount; g++)
        {
            long at = shortForm ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
            if (at < previous || at > glyfLength)
            {
                return false;
            }

            previous = at;
        }

        return true;
    }

    // The offset of the Unicode subtable the rasteriser uses (the last Windows Unicode or Unicode
    // platform one), when it is of a format read here (4 or 12) and its header fits; else -1.
    private static int UnicodeMap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4)
        {
            return -1;
        }

        int count = U16(cmap, 2);
        var chosen = -1L;
        for (var i = 0; i < count && 4 + (8 * i) + 8 <= cmap.Length; i++)
        {
            var record = 4 + (8 * i);
            int platform = U16(cmap, record);
            int encoding = U16(cmap, record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                chosen = U32(cmap, record + 4);
            }
        }

        if (chosen < 0 || chosen + 16 > cmap.Length)
        {
            return -1;
        }

        var at = (int)chosen;
        return U16(cmap, at) switch
        {
            4 when at + 16 + (4 * (long)U16(cmap, at + 6)) <= cmap.Length => at,
            12 when at + 16 + (12L * U32(cmap, at + 12)) <= cmap.Length => at,
            _ => -1,
        };
    }

    private static int GlyphOf(ReadOnlySpan<byte> cmap, int at, int codepoint)
    {
        if (U16(cmap, at) == 12)
        {
            var groups = U32(cmap, at + 12);
            for (var i = 0L; i < groups; i++)
            {
                var group = at + 16 + (int)(12 * i);
                var start = U32(cmap, group);
                if (codepoint >= start && codepoint <= U32(cmap, group + 4))
                {
                    return (int)Math.Min(int.MaxValue, U32(cmap, group + 8) + (codepoint - start));
                }
            }

            return 0;
        }

        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        var segmentsTimesTwo = U16(cmap, at + 6);
        for (var s = 0; s < segmentsTimesTwo; s += 2)
        {
            int end = U16(cmap, at + 14 + s);
            int start = U16(cmap, at + 16 + segmentsTimesTwo + s);
            if (codepoint < start || codepoint > end)
            {
                continue;
            }

            int delta = U16(cmap, at + 16 + (2 * segmentsTimesTwo) + s);
            var rangeAt = at + 16 + (3 * segmentsTimesTwo) + s;
            int rangeOffset = U16(cmap, rangeAt);
            if (rangeOffset == 0)
            {
                return (codepoint + delta) & 0xFFFF;
            }

            var glyphAt = rangeAt + rangeOffset + (2 * (codepoint - start));
            if (glyphAt + 2 > cmap.Length)
            {
                return 0;
            }

            int glyph = U16(cmap, glyphAt);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
