using System.Text;

namespace Granwalk.Engine.Content.Validation;

/// <summary>
/// A TrueType font, checked before raylib's rasteriser reads it (which trusts every offset and count in
/// the file): a sane table directory whose tables lie inside the file, the tables the rasteriser reads
/// present and consistent with each other, and for every character the game draws (the list the font
/// subsetter writes beside the font, plus printable ASCII) a glyph whose outline lies inside its data.
/// Load time only; reads the file once.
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
        var file = new FontBytes(font);
        if (font.Length < 12)
        {
            return "too short for a font";
        }

        if (file.U32(0) is not (0x00010000 or 0x74727565))
        {
            return "not a TrueType font";
        }

        var tableCount = file.U16(4);
        if (tableCount is < 1 or > 64 || 12 + (16 * tableCount) > font.Length)
        {
            return "has a broken table directory";
        }

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + (16 * i);
            var tag = Encoding.ASCII.GetString(font.Slice(record, 4));
            long offset = file.U32(record + 8);
            long length = file.U32(record + 12);
            if (offset + length > font.Length)
            {
                return $"table \"{tag}\" runs past the end of the file";
            }

            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        foreach (var tag in s_required)
        {
            if (!tables.ContainsKey(tag))
            {
                return $"lacks the \"{tag}\" table";
            }
        }

        var head = file.Table(tables["head"]);
        if (head.Length < 54 || head.U32(12) != 0x5F0F3CF5 || head.U16(50) > 1 || head.U16(18) is < 16 or > 16384)
        {
            return "has a broken \"head\" table";
        }

        var maxp = file.Table(tables["maxp"]);
        var glyphCount = maxp.Length < 6 ? 0 : maxp.U16(4);
        if (glyphCount == 0)
        {
            return "has no glyphs";
        }

        // The rasteriser scales by the line height; none would make every glyph's bitmap unbounded.
        var hhea = file.Table(tables["hhea"]);
        var lineHeight = hhea.Length < 36 ? 0 : hhea.S16(4) - hhea.S16(6);
        var metrics = hhea.Length < 36 ? 0 : hhea.U16(34);
        if (lineHeight <= 0 || metrics < 1 || metrics > glyphCount || tables["hmtx"].Length < (4 * metrics) + (2 * (glyphCount - metrics)))
        {
            return "has broken horizontal metrics";
        }

        var glyphs = new FontGlyphs(file.Table(tables["loca"]), file.Table(tables["glyf"]), shortLocations: head.U16(50) == 0, glyphCount, lineHeight);
        if (!glyphs.LocationsFit())
        {
            return "has a broken \"loca\" table";
        }

        var map = new CharacterMap(file.Table(tables["cmap"]));
        if (!map.IsReadable)
        {
            return "has no Unicode character map it can read";
        }

        var missing = 0;
        var first = 0;
        foreach (var codepoint in codepoints)
        {
            var glyph = map.GlyphOf(codepoint);
            if (glyph is null)
            {
                return $"has a broken character map (at U+{codepoint:X4})";
            }

            if (glyph <= 0 || glyph >= glyphCount)
            {
                first = missing++ == 0 ? codepoint : first;
            }
            else if (glyphs.OutlineProblem(glyph.Value) is { } outline)
            {
                return $"has a broken glyph for U+{codepoint:X4}: {outline}";
            }
        }

        return missing == 0 ? null : $"has no glyph for {missing} of the game's {codepoints.Count} characters (the first U+{first:X4})";
    }
}
