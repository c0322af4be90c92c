using System.Buffers.Binary;

namespace Granwalk.Game.Tests.Support;

/// <summary>
/// How wide the game's font draws a line, read from the font file the way the window's rasteriser
/// lays it out: each glyph's advance scaled to the pixel height (ascent less descent), plus the
/// window's spacing of 2 % of the size between characters. Reads the character map (formats 4 and 12),
/// the horizontal metrics and their header.
/// </summary>
internal sealed class FontWidths
{
    private const float SpacingShare = 0.02f;

    private readonly byte[] _font;
    private readonly int _hmtx;
    private readonly int _metricCount;
    private readonly int _cmap;
    private readonly float _height;

    public FontWidths(string path)
    {
        _font = File.ReadAllBytes(path);
        var hhea = Table("hhea");
        _height = S16(hhea + 4) - S16(hhea + 6);
        _metricCount = U16(hhea + 34);
        _hmtx = Table("hmtx");
        _cmap = Subtable(Table("cmap"));
    }

    /// <summary>The width of <paramref name="line"/> drawn at <paramref name="size"/>, in the same units as the size.</summary>
    public float Width(string line, float size)
    {
        var advance = 0f;
        var count = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            var glyph = Glyph(rune.Value);
            advance += U16(_hmtx + (4 * Math.Min(glyph, _metricCount - 1)));
            count++;
        }

        return (advance * size / _height) + (Math.Max(0, count - 1) * size * SpacingShare);
    }

    private int Table(string tag)
    {
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var entry = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(_font, entry, 4) == tag)
            {
                return (int)U32(entry + 8);
            }
        }

        throw new InvalidDataException("no " + tag + " table");
    }

    // The Unicode subtable: format 12 when there is one, else format 4.
    private int Subtable(int cmap)
    {
        var found = -1;
        for (var i = 0; i < U16(cmap + 2); i++)
        {
            var at = cmap + (int)U32(cmap + 4 + (8 * i) + 4);
            var format = U16(at);
            if (format == 12 || (format == 4 && found < 0))
            {
                found = at;
            }
        }

        return found;
    }

    private int Glyph(int codepoint)
    {
        if (U16(_cmap) == 12)
        {
            var groups = (int)U32(_cmap + 12);
            for (var i = 0; i < groups; i++)
            {
                var group = _cmap + 16 + (12 * i);
                var start = U32(group);
                if (codepoint >= start && codepoint <= U32(group + 4))
                {
                    return (int)(U32(group + 8) + (codepoint - start));
                }
            }

            return 0;
        }

        var segments = U16(_cmap + 6) / 2;
        var ends = _cmap + 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var offsets = deltas + (2 * segments);
        for (var i = 0; i < segments; i++)
        {
            if (codepoint > U16(ends + (2 * i)) || codepoint < U16(starts + (2 * i)))
            {
                continue;
            }

            var offset = U16(offsets + (2 * i));
            var glyph = offset == 0 ? codepoint : U16(offsets + (2 * i) + offset + (2 * (codepoint - U16(starts + (2 * i)))));
            return glyph == 0 ? 0 : (glyph + S16(deltas + (2 * i))) & 0xFFFF;
        }

        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_font.AsSpan(at));

    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_font.AsSpan(at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_font.AsSpan(at));
}
