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
