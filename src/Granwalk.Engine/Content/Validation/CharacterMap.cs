namespace Granwalk.Engine.Content.Validation;

/// <summary>
/// A font's "cmap" table read the way raylib's rasteriser reads it: the last Unicode subtable wins, a
/// format 4 map is searched by the header's own search fields, a format 12 map by halving its groups.
/// The rasteriser checks none of those reads, so each one here is bounded: a read outside the table
/// means the font is broken.
/// </summary>
internal readonly ref struct CharacterMap
{
    private readonly FontBytes _cmap;
    private readonly int _at;

    public CharacterMap(FontBytes cmap)
    {
        _cmap = cmap;
        _at = ChooseSubtable(cmap);
    }

    /// <summary>True when a Unicode subtable of format 4 or 12 was found and its header fits.</summary>
    public bool IsReadable => _at >= 0;

    /// <summary>The glyph the rasteriser finds for <paramref name="codepoint"/> (0 when none); null when a read falls outside the table.</summary>
    public long? GlyphOf(int codepoint) => _cmap.U16(_at) == 12 ? Grouped(codepoint) : Segmented(codepoint);

    private static int ChooseSubtable(FontBytes cmap)
    {
        if (!cmap.Has(0, 4) || !cmap.Has(4, 8L * cmap.U16(2)))
        {
            return -1;
        }

        long chosen = -1;
        for (var i = 0; i < cmap.U16(2); i++)
        {
            var record = 4 + (8 * i);
            var platform = cmap.U16(record);
            var encoding = cmap.U16(record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                chosen = cmap.U32(record + 4);
            }
        }

        if (!cmap.Has(chosen, 16))
        {
            return -1;
        }

        var at = (int)chosen;
        return cmap.U16(at) switch
        {
            4 when SearchFieldsAgree(cmap, at) => at,
            12 when cmap.Has(at + 16, 12L * cmap.U32(at + 12)) => at,
            _ => -1,
        };
    }

    // A format 4 header's search fields follow from its segment count, so the search stays in the table.
    private static bool SearchFieldsAgree(FontBytes cmap, int at)
    {
        var segmentsTimesTwo = cmap.U16(at + 6);
        var segments = segmentsTimesTwo / 2;
        if (segments == 0 || segmentsTimesTwo % 2 != 0 || !cmap.Has(at + 16, 8L * segments))
        {
            return false;
        }

        var selector = 31 - int.LeadingZeroCount(segments);
        var range = 2 << selector;
        return cmap.U16(at + 8) == range && cmap.U16(at + 10) == selector && cmap.U16(at + 12) == segmentsTimesTwo - range;
    }

    private long? Segmented(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        var segments = _cmap.U16(_at + 6) >> 1;
        var range = _cmap.U16(_at + 8) >> 1;
        int selector = _cmap.U16(_at + 10);
        var shift = _cmap.U16(_at + 12) >> 1;
        var endCodes = _at + 14;
        var search = endCodes;
        if (codepoint >= _cmap.U16(search + (shift * 2)))
        {
            search += shift * 2;
        }

        search -= 2;
        for (; selector > 0; selector--)
        {
            range >>= 1;
            if (!_cmap.Has(search + (range * 2), 2))
            {
                return null;
            }

            if (codepoint > _cmap.U16(search + (range * 2)))
            {
                search += range * 2;
            }
        }

        var item = (search + 2 - endCodes) >> 1;
        if (item < 0 || item >= segments)
        {
            return null;
        }

        int start = _cmap.U16(_at + 16 + (segments * 2) + (2 * item));
        int end = _cmap.U16(endCodes + (2 * item));
        if (codepoint < start || codepoint > end)
        {
            return 0;
        }

        var rangeAt = _at + 16 + (segments * 6) + (2 * item);
        int rangeOffset = _cmap.U16(rangeAt);
        if (rangeOffset == 0)
        {
            return (ushort)(codepoint + _cmap.S16(_at + 16 + (segments * 4) + (2 * item)));
        }

        // The rasteriser takes the glyph from the range as it is, without the segment's delta.
        var glyphAt = rangeAt + rangeOffset + (2L * (codepoint - start));
        return _cmap.Has(glyphAt, 2) ? _cmap.U16((int)glyphAt) : null;
    }

    private long? Grouped(int codepoint)
    {
        long low = 0;
        long high = _cmap.U32(_at + 12);
        while (low < high)
        {
            var middle = low + ((high - low) >> 1);
            var group = _at + 16 + (int)(12 * middle);
            var start = _cmap.U32(group);
            if ((uint)codepoint < start)
            {
                high = middle;
            }
            else if ((uint)codepoint > _cmap.U32(group + 4))
            {
                low = middle + 1;
            }
            else
            {
                // Sums past the glyph count (or past int as the rasteriser computes them) are no glyph.
                return _cmap.U32(group + 8) + ((uint)codepoint - start);
            }
        }

        return 0;
    }
}
