using System.Numerics;
using System.Text;
using Granwalk.Engine.Content.Validation;
using Granwalk.Engine.Platform;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The game's font rasterised once for every character it shows (the list the font subsetter writes
/// beside the font, plus printable ASCII), and text drawing that encodes each line into one reused
/// UTF-8 buffer as it draws, so no string, new or old, allocates when it is drawn. Main thread only.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>The pixel size the game's font is rasterised at.</summary>
    public const int DefaultRasterSize = 48;

    private readonly bool _owned;
    private byte[] _line = new byte[256];

    public FontAtlas(string? fontPath, int rasterSize = DefaultRasterSize)
    {
        RasterSize = rasterSize;
        if (fontPath is not null && File.Exists(fontPath))
        {
            var raster = FontRaster.Take(fontPath, rasterSize);
            if (raster.Problem is { } problem)
            {
                Log.Error($"{fontPath}: {problem}; text falls back to the built-in Latin font.");
                Font = Raylib_cs.Raylib.GetFontDefault();
                return;
            }

            (Font, _owned) = raster.Upload();
            Raylib_cs.Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
            GlyphCount = raster.Codepoints.Length;
            return;
        }

        Log.Warning($"Game font not found at {fontPath ?? "(none)"}: text falls back to the built-in Latin font.");
        Font = Raylib_cs.Raylib.GetFontDefault();
    }

    public Font Font { get; }

    public int RasterSize { get; }

    /// <summary>How many characters were rasterised.</summary>
    public int GlyphCount { get; }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/> (pixels of the current target).</summary>
    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color color)
        => DrawBlock(text, position.X, position.Y, 0f, 0f, size, 0f, 0f, color);

    /// <summary>
    /// Draws text, line by line, inside a box (top-left origin, pixels of the current target): each line
    /// placed across by <paramref name="alignX"/> (0 left, 0.5 centre, 1 right) and the block placed down
    /// by <paramref name="alignY"/> (0 top, 1 bottom). Text may overflow the box.
    /// </summary>
    public void DrawBlock(string text, float x, float y, float width, float height, float size, float alignX, float alignY, Raylib_cs.Color color)
    {
        var count = LineCount(text);
        var lineHeight = size * LineSpacing;
        var top = y + ((height - (count * lineHeight)) * alignY);
        var rest = text.AsSpan();
        for (var i = 0; i < count; i++)
        {
            fixed (byte* bytes = Encode(NextLine(ref rest)))
            {
                var lineWidth = Raylib_cs.Raylib.MeasureTextEx(Font, (sbyte*)bytes, size, Spacing(size)).X;
                var left = x + ((width - lineWidth) * alignX);
                var position = new Vector2(MathF.Round(left), MathF.Round(top + (i * lineHeight) + ((lineHeight - size) * 0.5f)));
                Raylib_cs.Raylib.DrawTextEx(Font, (sbyte*)bytes, position, size, Spacing(size), color);
            }
        }
    }

    /// <summary>How many characters of <paramref name="text"/> the atlas lacks (drawn as a fallback mark).</summary>
    public int MissingGlyphs(string text)
    {
        var missing = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var index = Raylib_cs.Raylib.GetGlyphIndex(Font, rune.Value);
            if (rune.Value >= 0x20 && Font.Glyphs[index].Value != rune.Value)
            {
                missing++;
            }
        }

        return missing;
    }

    /// <summary>The size text would take when drawn at <paramref name="size"/>.</summary>
    public Vector2 Measure(string text, float size)
    {
        var count = LineCount(text);
        var widest = 0f;
        var rest = text.AsSpan();
        for (var i = 0; i < count; i++)
        {
            fixed (byte* bytes = Encode(NextLine(ref rest)))
            {
                widest = Math.Max(widest, Raylib_cs.Raylib.MeasureTextEx(Font, (sbyte*)bytes, size, Spacing(size)).X);
            }
        }

        return new Vector2(widest, count * size * LineSpacing);
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib_cs.Raylib.UnloadFont(Font);
        }
    }

    private const float LineSpacing = 1.2f;

    private static float Spacing(float size) => size * 0.02f;

    private static int LineCount(string text) => text.AsSpan().Count('\n') + 1;

    // The line up to the next line break (a trailing carriage return left out); the rest follows it.
    private static ReadOnlySpan<char> NextLine(ref ReadOnlySpan<char> rest)
    {
        var end = rest.IndexOf('\n');
        var line = end < 0 ? rest : rest[..end];
        rest = end < 0 ? default : rest[(end + 1)..];
        return line.TrimEnd('\r');
    }

    // The line as zero-terminated UTF-8 in the reused buffer, valid until the next call; a longer line grows it once.
    private byte[] Encode(ReadOnlySpan<char> line)
    {
        var needed = Encoding.UTF8.GetByteCount(line) + 1;
        if (_line.Length < needed)
        {
            _line = new byte[Math.Max(needed, _line.Length * 2)];
        }

        _line[Encoding.UTF8.GetBytes(line, _line)] = 0;
        return _line;
    }
}
