using Granwalk.Engine.Content;

namespace Granwalk.Engine.Raylib.Tests.Probe;

/// <summary>
/// Opens the real window and builds the font atlas from every ".ttf" in a folder, in name order,
/// printing "FONT name" before each and "LOADED name native|fallback" after it: a native crash shows
/// as the process dying with the font it was reading named last.
/// </summary>
internal static class FontProbe
{
    public static int Run(string folder)
    {
        Resources.ContentRoot = ProbeProgram.RepositoryContent();
        using var backend = new RaylibBackend(new RaylibBackendOptions { Audio = false, VSync = false });
        foreach (var font in Directory.GetFiles(folder, "*.ttf").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(font);
            Console.WriteLine("FONT " + name);
            Console.Out.Flush();
            using var atlas = new FontAtlas(font);
            Console.WriteLine($"LOADED {name} {(atlas.GlyphCount > 0 ? "native" : "fallback")}");
        }

        return 0;
    }
}

/// <summary>
/// Opens the real window, rasterises the game's font ahead on another thread, as the start-up worker
/// does, and compares the atlas made from it with raylib's own loading of the same font: every glyph,
/// its place and the texture's pixels. Prints "AHEAD SAME" or the first difference.
/// </summary>
internal static unsafe class FontAheadProbe
{
    public static int Run()
    {
        Resources.ContentRoot = ProbeProgram.RepositoryContent();
        var path = Path.Combine(Resources.ContentRoot, "Fonts", "GranwalkSans.ttf");
        using var backend = new RaylibBackend(new RaylibBackendOptions { Audio = false, VSync = false });
        var worker = new Thread(() => FontRaster.MakeAhead(path, FontAtlas.DefaultRasterSize));
        worker.Start();
        worker.Join();
        using var ahead = new FontAtlas(path);
        var codepoints = Content.Validation.FontCheck.GameCodepoints(path);
        var own = Raylib_cs.Raylib.LoadFontEx(path, FontAtlas.DefaultRasterSize, codepoints, codepoints.Length);
        Console.WriteLine("AHEAD " + (Difference(ahead.Font, own) ?? "SAME"));
        Raylib_cs.Raylib.UnloadFont(own);
        return 0;
    }

    private static string? Difference(Raylib_cs.Font a, Raylib_cs.Font b)
    {
        if ((a.BaseSize, a.GlyphCount, a.GlyphPadding, a.Texture.Width, a.Texture.Height) != (b.BaseSize, b.GlyphCount, b.GlyphPadding, b.Texture.Width, b.Texture.Height))
        {
            return $"font {a.BaseSize}/{a.GlyphCount}/{a.GlyphPadding}/{a.Texture.Width}x{a.Texture.Height} against {b.BaseSize}/{b.GlyphCount}/{b.GlyphPadding}/{b.Texture.Width}x{b.Texture.Height}";
        }

        for (var i = 0; i < a.GlyphCount; i++)
        {
            var (g, h) = (a.Glyphs[i], b.Glyphs[i]);
            if ((g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, a.Recs[i].X, a.Recs[i].Y, a.Recs[i].Width, a.Recs[i].Height) != (h.Value, h.OffsetX, h.OffsetY, h.AdvanceX, b.Recs[i].X, b.Recs[i].Y, b.Recs[i].Width, b.Recs[i].Height)
                || !Pixels(g.Image).SequenceEqual(Pixels(h.Image)))
            {
                return $"glyph {i} (U+{g.Value:X4})";
            }
        }

        var (ta, tb) = (Raylib_cs.Raylib.LoadImageFromTexture(a.Texture), Raylib_cs.Raylib.LoadImageFromTexture(b.Texture));
        var same = Pixels(ta).SequenceEqual(Pixels(tb));
        Raylib_cs.Raylib.UnloadImage(ta);
        Raylib_cs.Raylib.UnloadImage(tb);
        return same ? null : "texture pixels";
    }

    private static ReadOnlySpan<byte> Pixels(Raylib_cs.Image image)
        => new(image.Data, Raylib_cs.Raylib.GetPixelDataSize(image.Width, image.Height, image.Format));
}
