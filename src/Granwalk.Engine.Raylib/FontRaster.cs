using Granwalk.Engine.Content.Validation;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The half of the font atlas that needs no window: the font file checked, its glyphs rasterised and
/// packed into one picture, as raylib's own font loading does before it uploads the picture. Any
/// thread: the start-up worker makes it while the window opens (<see cref="MakeAhead"/>), and the atlas
/// on the main thread only uploads it.
/// </summary>
internal sealed unsafe class FontRaster
{
    // Raylib's padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    private static FontRaster? s_ahead;

    private FontRaster(string path, int size, int[] codepoints, string? problem)
    {
        Path = path;
        Size = size;
        Codepoints = codepoints;
        Problem = problem;
    }

    public string Path { get; }

    public int Size { get; }

    public int[] Codepoints { get; }

    /// <summary>Why the font cannot be used, or null.</summary>
    public string? Problem { get; }

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    /// <summary>Makes the raster of <paramref name="path"/> for the next atlas of that font and size to take.</summary>
    public static void MakeAhead(string path, int size) => Volatile.Write(ref s_ahead, Make(path, size));

    /// <summary>The raster made ahead for this font and size, else one made now.</summary>
    public static FontRaster Take(string path, int size)
    {
        var ahead = Interlocked.Exchange(ref s_ahead, null);
        if (ahead is not null && ahead.Path == path && ahead.Size == size)
        {
            return ahead;
        }

        ahead?.Free();
        return Make(path, size);
    }

    /// <summary>
    /// The font for drawing: the atlas uploaded as a texture (main thread, with the window open); raylib's
    /// default font when the file held no glyphs it could read, which the atlas does not own.
    /// </summary>
    public (Font Font, bool Owned) Upload()
    {
        if (_glyphs == null)
        {
            return (Raylib_cs.Raylib.GetFontDefault(), false);
        }

        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = _glyphs,
            Recs = _recs,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(_atlas),
        };
        Raylib_cs.Raylib.UnloadImage(_atlas);
        _glyphs = null;
        return (font, true);
    }

    private static FontRaster Make(string path, int size)
    {
        var codepoints = FontCheck.GameCodepoints(path);
        var raster = new FontRaster(path, size, codepoints, FontCheck.Problem(path, codepoints));
        if (raster.Problem is null)
        {
            raster.Rasterise(File.ReadAllBytes(path));
        }

        return raster;
    }

    private void Rasterise(byte[] file)
    {
        fixed (byte* data = file)
        fixed (int* codepoints = Codepoints)
        {
            _glyphs = Raylib_cs.Raylib.LoadFontData(data, file.Length, Size, codepoints, Codepoints.Length, FontType.Default);
        }

        if (_glyphs == null)
        {
            return;
        }

        Rectangle* recs;
        _atlas = Raylib_cs.Raylib.GenImageFontAtlas(_glyphs, &recs, Codepoints.Length, Size, GlyphPadding, 0);
        _recs = recs;

        // Each glyph's own picture becomes its piece of the atlas, as raylib keeps it for drawing text into images.
        for (var i = 0; i < Codepoints.Length; i++)
        {
            Raylib_cs.Raylib.UnloadImage(_glyphs[i].Image);
            _glyphs[i].Image = Raylib_cs.Raylib.ImageFromImage(_atlas, _recs[i]);
        }
    }

    private void Free()
    {
        if (_glyphs == null)
        {
            return;
        }

        Raylib_cs.Raylib.UnloadFontData(_glyphs, Codepoints.Length);
        Raylib_cs.Raylib.MemFree(_recs);
        Raylib_cs.Raylib.UnloadImage(_atlas);
        _glyphs = null;
    }
}
