using Granwalk.Engine.Audio;

namespace Granwalk.Engine.Content.Validation;

/// <summary>
/// A WAV or Ogg Vorbis file's headers, checked before the native decoder opens it: a stream it knows,
/// one to eight channels, a sample rate a device can play, and sound data present. Reads a few hundred
/// bytes at each end of the file; no decoding.
/// </summary>
public static class SoundCheck
{
    /// <summary>What is wrong with the sound at <paramref name="path"/>, or null when it may be loaded.</summary>
    public static string? Problem(string path) => Read(path, out _);

    /// <summary>Reads the headers; null and what they tell when sound, else what is wrong (the file unnamed).</summary>
    internal static string? Read(string path, out SoundHeaders.Info info)
    {
        info = default;
        SoundHeaders.Info? read;
        try
        {
            using var stream = File.OpenRead(path);
            read = Path.GetExtension(path).Equals(".ogg", StringComparison.OrdinalIgnoreCase)
                ? SoundHeaders.ReadOgg(stream)
                : SoundHeaders.ReadWav(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }

        if (read is not { } headers)
        {
            return "not a readable sound file";
        }

        info = headers;
        return headers switch
        {
            { Channels: < 1 or > 8 } => $"sound with {headers.Channels} channels",
            { Frequency: < 1000 or > 384000 } => $"sound at {headers.Frequency} Hz",
            _ => null,
        };
    }
}
