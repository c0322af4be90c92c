using System.Numerics;
using System.Text;
using Granwalk.Engine.Platform;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The game's font rasterised once for every character it shows (the list the font subsetter writes
/// beside the font, plus printable ASCII), and text drawing that keeps each string's UTF-8 bytes so a
/// steady frame encodes nothing. Main thread only.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private const int MaxCachedStrings = 2048;

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly bool _owned;

    public FontAtlas(string? fontPath, int rasterSize = 48)
    {
        RasterSize = rasterSize;
        if (fontPath is not null && File.Exists(fontPath))
        {
            var codepoints = Codepoints(Path.ChangeExtension(fontPath, ".chars.txt"));
            Font = Raylib_cs.Raylib.LoadFontEx(fontPath, rasterSize, codepoints, codepoints.Length);
            Raylib_cs.Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
            _owned = true;
            GlyphCount = codepoints.Length;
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
    {
        fixed (byte* bytes = Utf8(text))
        {
            Raylib_cs.Raylib.DrawTextEx(Font, (sbyte*)bytes, position, size, Spacing(size), color);
        }
    }

    /// <summary>The size text would take when drawn at <paramref name="size"/>.</summary>
    public Vector2 Measure(string text, float size)
    {
        fixed (byte* bytes = Utf8(text))
        {
            return Raylib_cs.Raylib.MeasureTextEx(Font, (sbyte*)bytes, size, Spacing(size));
        }
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib_cs.Raylib.UnloadFont(Font);
        }
    }

    private static float Spacing(float size) => size * 0.02f;

    private static int[] Codepoints(string charsFile)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c < 0x7F; c++)
        {
            set.Add(c);
        }

        if (File.Exists(charsFile))
        {
            var text = File.ReadAllText(charsFile, Encoding.UTF8);
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 0x20)
                {
                    set.Add(rune.Value);
                }
            }
        }

        return [.. set];
    }

    private byte[] Utf8(string text)
    {
        if (!_utf8.TryGetValue(text, out var bytes))
        {
            if (_utf8.Count >= MaxCachedStrings)
            {
                _utf8.Clear();
            }

            bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            _utf8[text] = bytes;
        }

        return bytes;
    }
}
