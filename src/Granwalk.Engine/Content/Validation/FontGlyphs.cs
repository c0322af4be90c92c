namespace Granwalk.Engine.Content.Validation;

/// <summary>
/// A font's glyph outlines ("loca" and "glyf"), walked the way the rasteriser walks them: a simple
/// outline's contour ends, flags and coordinates, a compound one's parts (each a glyph of the font,
/// placed by offsets, never nesting into itself). The rasteriser bounds none of these reads.
/// </summary>
internal readonly ref struct FontGlyphs
{
    // Real fonts nest compound glyphs two or three deep; the rasteriser recurses without a limit.
    private const int MaxDepth = 8;

    // The rasteriser allocates a glyph's bitmap from its box, and the atlas packs the bitmaps in rows
    // one font size (one line height) tall, copying each without a bound: a taller glyph in the last
    // row writes past the atlas (a damaged '·' far taller than a line crashed the game). A glyph may be one
    // line tall and this many lines wide.
    private const int MaxBoxWidthInLines = 4;

    private readonly FontBytes _loca;
    private readonly FontBytes _glyf;
    private readonly bool _shortLocations;
    private readonly int _glyphCount;
    private readonly int _lineHeight;

    // Each checked glyph's nesting height (0 for a simple one), -1 while its parts are being checked:
    // a part shared by many compounds is walked once, and a loop back to a glyph is seen.
    private readonly Dictionary<int, int> _heights = [];

    public FontGlyphs(FontBytes loca, FontBytes glyf, bool shortLocations, int glyphCount, int lineHeight)
    {
        _loca = loca;
        _glyf = glyf;
        _shortLocations = shortLocations;
        _glyphCount = glyphCount;
        _lineHeight = lineHeight;
    }

    /// <summary>True when every glyph's start and end lie inside "glyf", in order.</summary>
    public bool LocationsFit()
    {
        if (_loca.Length < (_glyphCount + 1) * (_shortLocations ? 2 : 4))
        {
            return false;
        }

        long previous = 0;
        for (var g = 0; g <= _glyphCount; g++)
        {
            var at = Location(g);
            if (at < previous || at > _glyf.Length)
            {
                return false;
            }

            previous = at;
        }

        return true;
    }

    /// <summary>What is wrong with the outline of <paramref name="glyph"/> (and its parts), or null.</summary>
    public string? OutlineProblem(long glyph) => Outline((int)glyph, depth: 0, out _);

    private long Location(int glyph) => _shortLocations ? _loca.U16(glyph * 2) * 2L : _loca.U32(glyph * 4);

    private string? Outline(int glyph, int depth, out int height)
    {
        if (_heights.TryGetValue(glyph, out height))
        {
            return height < 0 ? "compound glyphs nest into themselves" : depth + height > MaxDepth ? "compound glyphs nest too deep" : null;
        }

        _heights[glyph] = -1;
        var problem = Walk(glyph, depth, out height);
        _heights[glyph] = height;
        return problem;
    }

    private string? Walk(int glyph, int depth, out int height)
    {
        height = 0;
        var start = Location(glyph);
        var length = Location(glyph + 1) - start;
        if (length == 0)
        {
            return null;
        }

        if (length < 10)
        {
            return "too short for its header";
        }

        var data = _glyf.From((int)start, (int)length);
        int boxWidth = data.S16(6) - data.S16(2);
        int boxHeight = data.S16(8) - data.S16(4);
        if (boxWidth < 0 || boxHeight < 0 || boxWidth > MaxBoxWidthInLines * _lineHeight || boxHeight > _lineHeight)
        {
            return $"a box of {boxWidth}x{boxHeight} units";
        }

        var contours = data.S16(0);
        return contours >= 0 ? Simple(data, contours) : Compound(data, depth, out height);
    }

    private static string? Simple(FontBytes data, int contours)
    {
        if (contours == 0)
        {
            return null;
        }

        var endsAt = 10;
        if (!data.Has(endsAt, (2L * contours) + 2))
        {
            return "its contour ends run past its data";
        }

        // Each contour ends after the last one: otherwise the rasteriser starts more contours than it made room for.
        var previousEnd = -1;
        for (var c = 0; c < contours; c++)
        {
            int end = data.U16(endsAt + (2 * c));
            if (end <= previousEnd)
            {
                return "its contour ends are out of order";
            }

            previousEnd = end;
        }

        var points = previousEnd + 1;
        var at = endsAt + (2L * contours) + 2 + data.U16(endsAt + (2 * contours));
        long xBytes = 0;
        long yBytes = 0;
        for (var p = 0; p < points;)
        {
            if (!data.Has(at, 1))
            {
                return "its flags run past its data";
            }

            var flags = data.U8((int)at++);
            var repeat = 1;
            if ((flags & 8) != 0)
            {
                if (!data.Has(at, 1))
                {
                    return "its flags run past its data";
                }

                repeat += data.U8((int)at++);
            }

            repeat = Math.Min(repeat, points - p);
            xBytes += repeat * CoordinateBytes(flags, shortBit: 2, sameBit: 16);
            yBytes += repeat * CoordinateBytes(flags, shortBit: 4, sameBit: 32);
            p += repeat;
        }

        return data.Has(at, xBytes + yBytes) ? null : "its coordinates run past its data";
    }

    private static int CoordinateBytes(byte flags, int shortBit, int sameBit) =>
        (flags & shortBit) != 0 ? 1 : (flags & sameBit) != 0 ? 0 : 2;

    private string? Compound(FontBytes data, int depth, out int height)
    {
        height = 1;
        if (depth >= MaxDepth)
        {
            return "compound glyphs nest too deep";
        }

        var at = 10;
        int flags;
        do
        {
            if (!data.Has(at, 4))
            {
                return "its parts run past its data";
            }

            flags = data.U16(at);
            var part = data.S16(at + 2);
            at += 4;

            // Parts placed by matching points are not read by the rasteriser, which then loses its place.
            if ((flags & 2) == 0)
            {
                return "a part is placed by points, not offsets";
            }

            at += (flags & 1) != 0 ? 4 : 2;
            at += (flags & 8) != 0 ? 2 : (flags & 64) != 0 ? 4 : (flags & 128) != 0 ? 8 : 0;
            if (!data.Has(at, 0))
            {
                return "its parts run past its data";
            }

            if (part < 0 || part >= _glyphCount)
            {
                return $"a part names glyph {part}";
            }

            if (Outline(part, depth + 1, out var partHeight) is { } problem)
            {
                return problem;
            }

            height = Math.Max(height, partHeight + 1);
        }
        while ((flags & 32) != 0);

        return null;
    }
}
