namespace Granwalk.RealInput.Tests;

/// <summary>
/// The outside programs these tests need: a virtual X server and xdotool (XTest input), and for the
/// sound test PulseAudio's server and recorder.
/// </summary>
internal static class Tools
{
    public static readonly string? Xvfb = Needs.OnPath("Xvfb");
    public static readonly string? Xdotool = Needs.OnPath("xdotool");
    public static readonly string? PulseAudio = Needs.OnPath("pulseaudio");
    public static readonly string? Parec = Needs.OnPath("parec");
    public static readonly string? Pactl = Needs.OnPath("pactl");

    /// <summary>What is missing for the input tests, or null.</summary>
    public static string? Missing => Needs.ProgramsMissing("xvfb xdotool libgl1-mesa-dri", "Xvfb", "xdotool");

    /// <summary>What is missing for the sound test, or null.</summary>
    public static string? MissingSound => Missing ?? Needs.ProgramsMissing("pulseaudio pulseaudio-utils", "pulseaudio", "parec", "pactl");
}

/// <summary>A fact that drives the real game through X; skipped or failed with the reason when the tools are missing.</summary>
public sealed class RealInputFactAttribute() : NeedingFactAttribute(Tools.Missing);

/// <summary>A fact that records the real game's sound; skipped or failed with the reason when the tools are missing.</summary>
public sealed class RealSoundFactAttribute() : NeedingFactAttribute(Tools.MissingSound);

/// <summary>The theory form of <see cref="RealSoundFactAttribute"/>.</summary>
public sealed class RealSoundTheoryAttribute() : NeedingTheoryAttribute(Tools.MissingSound);
