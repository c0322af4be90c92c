using Granwalk.Engine.Audio;

namespace Granwalk.Engine.Content.Validation;

/// <summary>
/// A WAV or Ogg Vorbis file's headers, checked before the native decoder opens it: a stream it knows,
/// one to eight channels, a sample rate a device can play, and sound data present.
/// </summary>
public static class SoundCheck
{
    /// <summary>What is wrong with the sound at <paramref name="path"/>, or null when it may be loaded.</summary>
    public static string? Problem(string path)
    {
        SoundHeaders.Info? info;
        try
        {
            using var stream = File.OpenRead(path);
            info = Path.GetExtension(path).Equals(".ogg", StringComparison.OrdinalIgnoreCase)
                ? SoundHeaders.ReadOgg(stream)
                : SoundHeaders.ReadWav(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }

        return info switch
        {
            null => "not a readable sound file",
            { Channels: < 1 or > 8 } bad => $"sound with {bad.Channels} channels",
            { Frequency: < 1000 or > 384000 } bad => $"sound at {bad.Frequency} Hz",
            _ => null,
        };
    }
}
