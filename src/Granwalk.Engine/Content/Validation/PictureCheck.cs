using System.Buffers.Binary;

namespace Granwalk.Engine.Content.Validation;

/// <summary>
/// A PNG picture's header, checked before any decoder sees the file: the signature, the IHDR chunk and
/// a size of at most <see cref="MaxSide"/> pixels a side, so a header claiming 20000x20000 never asks
/// the native library for gigabytes.
/// </summary>
public static class PictureCheck
{
    /// <summary>The longest side a picture may have, in pixels.</summary>
    public const int MaxSide = 4096;

    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads the header's size; null and the size when sound, else what is wrong (the file unnamed).</summary>
    public static string? ReadSize(string path, out int width, out int height)
    {
        width = height = 0;
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var stream = File.OpenRead(path);
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                return "too short for a PNG picture";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }

        if (!header[..8].SequenceEqual(s_signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return "not a PNG picture";
        }

        width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        if (width <= 0 || height <= 0)
        {
            return $"PNG picture with an invalid size {width}x{height}";
        }

        return width > MaxSide || height > MaxSide ? $"picture of {width}x{height} is over the {MaxSide} px limit" : null;
    }

    /// <summary>What is wrong with the picture at <paramref name="path"/>, or null when it may be loaded.</summary>
    public static string? Problem(string path) => ReadSize(path, out _, out _);
}
