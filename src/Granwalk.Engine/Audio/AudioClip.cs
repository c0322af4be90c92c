using System.Buffers.Binary;
using Granwalk.Engine.Content;
using Granwalk.Engine.Content.Validation;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Audio;

/// <summary>
/// A sound from the content store: a WAV or Ogg Vorbis file. The engine keeps where it is and its
/// length, read from the file's headers; the desktop backend loads the samples when it first plays it.
/// Loaded with <c>Resources.Load&lt;AudioClip&gt;("Sounds/Punch")</c>; immutable, any thread.
/// </summary>
public sealed class AudioClip
{
    static AudioClip()
    {
        AssetLoaders.Register<AudioClip>([".wav", ".ogg"], Load);
    }

    /// <summary>Creates a clip description; <paramref name="fullPath"/> may be empty for a clip without a file.</summary>
    public AudioClip(string name, string storePath, string fullPath, float length, int channels = 0, int frequency = 0)
    {
        Name = name;
        StorePath = storePath;
        FullPath = fullPath;
        Length = length;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The file name without folder or extension ("Punch").</summary>
    public string Name { get; }

    /// <summary>The store path without extension ("Sounds/Punch"); what the backend is told to play.</summary>
    public string StorePath { get; }

    /// <summary>The file on disk; empty when the clip has no file.</summary>
    public string FullPath { get; }

    /// <summary>The length in seconds at normal pitch (0 when the file did not say).</summary>
    public float Length { get; }

    /// <summary>The number of channels (0 when unknown).</summary>
    public int Channels { get; }

    /// <summary>Samples per second (0 when unknown).</summary>
    public int Frequency { get; }

    /// <summary>
    /// Reads a WAV or Ogg Vorbis file's headers (a few hundred bytes at each end; no decoding). Returns
    /// null and logs a warning naming the file when it is missing, not such a sound, or of a channel
    /// count or rate no device plays (what would play it stays silent).
    /// </summary>
    public static AudioClip? Load(string fullPath, string storePath)
    {
        if (SoundCheck.Read(fullPath, out var header) is { } problem)
        {
            Log.Warning($"{fullPath}: {problem}");
            return null;
        }

        return new AudioClip(Path.GetFileNameWithoutExtension(fullPath), storePath, fullPath, header.Length, header.Channels, header.Frequency);
    }

    /// <inheritdoc />
    public override string ToString() => StorePath.Length > 0 ? StorePath : Name;
}

/// <summary>Reads lengths and formats from sound file headers.</summary>
internal static class SoundHeaders
{
    /// <summary>What a header tells: length in seconds, channels and sample rate.</summary>
    public readonly record struct Info(float Length, int Channels, int Frequency);

    /// <summary>Walks a RIFF/WAVE file's chunks to "fmt " and "data"; null when it is not a WAVE file.</summary>
    public static Info? ReadWav(Stream stream)
    {
        Span<byte> header = stackalloc byte[12];
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12
            || !header[..4].SequenceEqual("RIFF"u8) || !header.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return null;
        }

        int channels = 0, frequency = 0, byteRate = 0;
        long dataSize = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        while (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk.Slice(4, 4));
            var next = stream.Position + size + (size & 1);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || stream.ReadAtLeast(format, 16, throwOnEndOfStream: false) < 16)
                {
                    return null;
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(format.Slice(2, 2));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(format.Slice(4, 4));
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(format.Slice(8, 4));
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // A streaming writer may leave the size unset: take what the file holds.
                dataSize = size == uint.MaxValue || stream.Position + size > stream.Length ? stream.Length - stream.Position : size;
            }

            if (dataSize >= 0 && byteRate > 0)
            {
                break;
            }

            if (next > stream.Length)
            {
                break;
            }

            stream.Position = next;
        }

        if (byteRate <= 0 || dataSize < 0)
        {
            return null;
        }

        return new Info((float)((double)dataSize / byteRate), channels, frequency);
    }

    /// <summary>
    /// Reads an Ogg Vorbis file's identification header (channels, rate) and the granule position of
    /// its last page (the sample count); null when the first page is not a Vorbis stream.
    /// </summary>
    public static Info? ReadOgg(Stream stream)
    {
        Span<byte> first = stackalloc byte[27 + 255 + 30];
        var read = stream.ReadAtLeast(first, first.Length, throwOnEndOfStream: false);
        if (read < 28 || !first[..4].SequenceEqual("OggS"u8))
        {
            return null;
        }

        var packet = 27 + first[26];
        if (read < packet + 16 || first[packet] != 1 || !first.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            return null;
        }

        var channels = first[packet + 11];
        var frequency = BinaryPrimitives.ReadInt32LittleEndian(first.Slice(packet + 12, 4));
        if (frequency <= 0)
        {
            return null;
        }

        var tailLength = (int)Math.Min(stream.Length, 65536);
        var tail = new byte[tailLength];
        stream.Position = stream.Length - tailLength;
        stream.ReadExactly(tail);
        var last = tail.AsSpan().LastIndexOf("OggS"u8);
        long granule = 0;
        if (last >= 0 && last + 14 <= tail.Length)
        {
            granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(last + 6, 8));
        }

        return new Info(granule > 0 ? (float)((double)granule / frequency) : 0f, channels, frequency);
    }
}
