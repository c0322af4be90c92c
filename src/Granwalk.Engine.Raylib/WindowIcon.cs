using Granwalk.Engine.Content.Validation;
using Granwalk.Engine.Platform;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Sets the window's icon from a PNG, once, right after the window opens; a picture whose header fails
/// the check is one warning and the window keeps the system's icon. Main thread.
/// </summary>
internal static class WindowIcon
{
    public static void Apply(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }

        if (PictureCheck.Problem(path) is { } problem)
        {
            Log.Warning($"{path}: {problem}; the window keeps the system's icon.");
            return;
        }

        var image = Raylib_cs.Raylib.LoadImage(path);
        if (image.Width == 0)
        {
            return;
        }

        // The window keeps its own copy of the pixels, so the image can go at once.
        Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.SetWindowIcon(image);
        Raylib_cs.Raylib.UnloadImage(image);
    }
}
