namespace Granwalk.RealInput.Tests;

/// <summary>
/// The outside programs these tests need: a virtual X server and xdotool (XTest input), and for the
/// sound test PulseAudio's server and recorder. CI sets GRANWALK_REQUIRE_DISPLAY=1, which turns a
/// missing one into a failure instead of a skip.
/// </summary>
internal static class Tools
{
    public static readonly string? Xvfb = FindOnPath("Xvfb");
    public static readonly string? Xdotool = FindOnPath("xdotool");
    public static readonly string? PulseAudio = FindOnPath("pulseaudio");
    public static readonly string? Parec = FindOnPath("parec");
    public static readonly string? Pactl = FindOnPath("pactl");

    /// <summary>True when a missing tool must fail the test (CI), not skip it.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("GRANWALK_REQUIRE_DISPLAY") == "1";

    /// <summary>What is missing for the input tests, or null.</summary>
    public static string? Missing =>
        Xvfb is null || Xdotool is null ? "Xvfb and xdotool are needed on PATH (Debian: xvfb xdotool libgl1-mesa-dri)" : null;

    /// <summary>What is missing for the sound test, or null.</summary>
    public static string? MissingSound =>
        Missing ?? (PulseAudio is null || Parec is null || Pactl is null ? "pulseaudio, parec and pactl are needed on PATH (Debian: pulseaudio pulseaudio-utils)" : null);

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>A fact that drives the real game through X; skipped with the reason when the tools are missing, unless CI requires them.</summary>
public sealed class RealInputFactAttribute : FactAttribute
{
    public RealInputFactAttribute()
    {
        if (Tools.Missing is { } reason && !Tools.Required)
        {
            Skip = reason;
        }
    }
}

/// <summary>A fact that records the real game's sound; skipped with the reason when the tools are missing, unless CI requires them.</summary>
public sealed class RealSoundFactAttribute : FactAttribute
{
    public RealSoundFactAttribute()
    {
        if (Tools.MissingSound is { } reason && !Tools.Required)
        {
            Skip = reason;
        }
    }
}

/// <summary>The theory form of <see cref="RealSoundFactAttribute"/>.</summary>
public sealed class RealSoundTheoryAttribute : TheoryAttribute
{
    public RealSoundTheoryAttribute()
    {
        if (Tools.MissingSound is { } reason && !Tools.Required)
        {
            Skip = reason;
        }
    }
}
