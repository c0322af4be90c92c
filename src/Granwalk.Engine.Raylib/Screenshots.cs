using Granwalk.Engine.Platform;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// PNGs of the game's render target (never of the desktop): on request, after given frames, and at exit.
/// </summary>
internal sealed class Screenshots(RenderTexture2D target, RaylibBackendOptions options)
{
    private readonly List<ScreenshotRequest> _pending = [.. options.ScreenshotsAt];

    /// <summary>Writes the screenshots due after frame <paramref name="framesDrawn"/>.</summary>
    public void TakeDue(int framesDrawn)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Frame == framesDrawn)
            {
                Take(_pending[i].Path);
                _pending.RemoveAt(i);
            }
        }
    }

    /// <summary>The exit screenshot, when one was asked for and anything was drawn.</summary>
    public void TakeAtExit(int framesDrawn)
    {
        if (options.ScreenshotAtExit is { } path && framesDrawn > 0)
        {
            Take(path);
        }
    }

    /// <summary>Writes a PNG of the render target as last drawn.</summary>
    public void Take(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
        Raylib_cs.Raylib.ImageFlipVertical(ref image);
        var saved = Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
        if (saved)
        {
            Log.Info($"Screenshot saved: {path}");
        }
        else
        {
            Log.Error($"Screenshot could not be written: {path}");
        }
    }
}
