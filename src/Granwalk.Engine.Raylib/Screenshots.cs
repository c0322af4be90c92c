using Granwalk.Engine.Platform;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// PNGs of the game's picture (never of the desktop or the overlay): on request, after given frames,
/// and at exit. The picture is read from the render target, or from the window while the game draws
/// straight into it, before anything else is drawn over it. Every PNG is opaque: the picture's alpha
/// is a by-product of blending and is never part of what the player sees.
/// </summary>
internal sealed class Screenshots(RenderTexture2D target, RaylibBackendOptions options)
{
    private readonly List<ScreenshotRequest> _pending = [.. options.ScreenshotsAt];

    /// <summary>True when an exit screenshot is asked for: the last frame must then stay in the render target.</summary>
    public bool KeepsLastFrame => options.ScreenshotAtExit is not null;

    /// <summary>Writes the screenshots due after frame <paramref name="framesDrawn"/>; <paramref name="fromWindow"/> reads the window's back buffer.</summary>
    public void TakeDue(int framesDrawn, bool fromWindow)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Frame == framesDrawn)
            {
                Take(_pending[i].Path, fromWindow);
                _pending.RemoveAt(i);
            }
        }
    }

    /// <summary>The exit screenshot, when one was asked for and anything was drawn.</summary>
    public void TakeAtExit(int framesDrawn)
    {
        if (options.ScreenshotAtExit is { } path && framesDrawn > 0)
        {
            Take(path, fromWindow: false);
        }
    }

    /// <summary>Writes a PNG of the render target as last drawn, or of the window's back buffer.</summary>
    public void Take(string path, bool fromWindow)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Image image;
        if (fromWindow)
        {
            image = Raylib_cs.Raylib.LoadImageFromScreen();
        }
        else
        {
            image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
        }

        Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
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
