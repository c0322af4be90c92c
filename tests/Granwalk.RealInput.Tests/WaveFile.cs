using System.Buffers.Binary;

namespace Granwalk.RealInput.Tests;

/// <summary>The game's 16-bit PCM wave files as the sound tests need them: samples to compare, or silence.</summary>
internal static class WaveFile
{
    /// <summary>A 16-bit PCM wave file's samples, channels averaged, resampled to <paramref name="rate"/> (linear).</summary>
    public static float[] ReadMono(string path, int rate)
    {
        var file = File.ReadAllBytes(path);
        var (channels, clipRate, bits, range) = Chunks(file);
        var data = file.AsSpan(range);
        if (bits != 16 || channels < 1 || clipRate < 1 || data.IsEmpty)
        {
            throw new InvalidDataException($"{path} is not 16-bit PCM with data ({channels} channels, {clipRate} Hz, {bits} bits)");
        }

        var frames = data.Length / (2 * channels);
        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0;
            for (var c = 0; c < channels; c++)
            {
                sum += BinaryPrimitives.ReadInt16LittleEndian(data[(2 * ((f * channels) + c))..]);
            }

            mono[f] = sum / (float)channels;
        }

        var resampled = new float[(int)((long)frames * rate / clipRate)];
        for (var i = 0; i < resampled.Length; i++)
        {
            var at = (double)i * clipRate / rate;
            var left = (int)at;
            var right = Math.Min(left + 1, frames - 1);
            resampled[i] = (float)(mono[left] + ((mono[right] - mono[left]) * (at - left)));
        }

        return resampled;
    }

    /// <summary>Writes silence over the file's samples: the same format and length, nothing heard.</summary>
    public static void Silence(string path)
    {
        var file = File.ReadAllBytes(path);
        var (_, _, _, data) = Chunks(file);
        if (data.End.Value == 0)
        {
            throw new InvalidDataException(path + " has no data chunk");
        }

        file.AsSpan(data).Clear();
        File.WriteAllBytes(path, file);
    }

    /// <summary>Walks the RIFF chunks to the format's channels, rate and bits and the data chunk's bytes.</summary>
    private static (int Channels, int Rate, int Bits, Range Data) Chunks(byte[] file)
    {
        int channels = 0, rate = 0, bits = 0;
        var data = new Range(0, 0);
        for (var at = 12; at + 8 <= file.Length;)
        {
            var id = file.AsSpan(at, 4);
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4)), (uint)(file.Length - at - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 22));
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = new Range(at + 8, at + 8 + size);
            }

            at += 8 + size + (size & 1);
        }

        return (channels, rate, bits, data);
    }
}
