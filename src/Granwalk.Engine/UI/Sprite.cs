using System.Buffers.Binary;
using System.Numerics;
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.UI;

/// <summary>
/// A picture from the content store (a PNG file). The engine keeps only where it is and its pixel size,
/// read from the file's header; the desktop backend loads the pixels when it first draws it.
/// Loaded with <c>Resources.Load&lt;Sprite&gt;("UI/Icon")</c>; immutable, any thread.
/// </summary>
public sealed class Sprite
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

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
    /// Reads a PNG file's header. Returns null and logs a warning when the file is missing or is not a
    /// PNG. Reads 24 bytes; no decoding.
    /// </summary>
    public static Sprite? Load(string fullPath, string storePath)
    {
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var stream = File.OpenRead(fullPath);
            stream.ReadExactly(header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read picture {fullPath}: {e.Message}");
            return null;
        }

        if (!header[..8].SequenceEqual(s_signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            Log.Warning($"Not a PNG picture: {fullPath}");
            return null;
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"PNG picture with an invalid size {width}x{height}: {fullPath}");
            return null;
        }

        return new Sprite(Path.GetFileNameWithoutExtension(fullPath), storePath, fullPath, width, height);
    }

    /// <inheritdoc />
    public override string ToString() => StorePath.Length > 0 ? StorePath : Name;
}
