using System.Numerics;
using Granwalk.Engine.Content;
using Granwalk.Engine.Content.Validation;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.UI;

/// <summary>
/// A picture from the content store (a PNG file). The engine keeps only where it is and its pixel size,
/// read from the file's header; the desktop backend loads the pixels when it first draws it.
/// Loaded with <c>Resources.Load&lt;Sprite&gt;("UI/Icon")</c>; immutable, any thread.
/// </summary>
public sealed class Sprite
{
    static Sprite()
    {
        AssetLoaders.Register<Sprite>(".png", Load);
    }

    /// <summary>Creates a sprite description; <paramref name="fullPath"/> may be empty for a picture made at run time.</summary>
    public Sprite(string name, string storePath, string fullPath, int width, int height)
    {
        Name = name;
        StorePath = storePath;
        FullPath = fullPath;
        Width = width;
        Height = height;
    }

    /// <summary>The file name without folder or extension.</summary>
    public string Name { get; }

    /// <summary>The store path without extension ("UI/Icon").</summary>
    public string StorePath { get; }

    /// <summary>The PNG file on disk; empty when the sprite has no file.</summary>
    public string FullPath { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The size in pixels.</summary>
    public Vector2 PixelSize => new(Width, Height);

    /// <summary>Width over height (1 for an empty picture).</summary>
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>
    /// Reads a PNG file's header. Returns null and logs a warning naming the file when it is missing,
    /// not a PNG or over the size limit (what uses it then draws a plain colour). Reads 24 bytes; no decoding.
    /// </summary>
    public static Sprite? Load(string fullPath, string storePath)
    {
        if (PictureCheck.ReadSize(fullPath, out var width, out var height) is { } problem)
        {
            Log.Warning($"{fullPath}: {problem}");
            return null;
        }

        return new Sprite(Path.GetFileNameWithoutExtension(fullPath), storePath, fullPath, width, height);
    }

    /// <inheritdoc />
    public override string ToString() => StorePath.Length > 0 ? StorePath : Name;
}
