using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Granwalk.RealInput.Tests;

/// <summary>What the game's log says of one touch: where the ring went down, and how it was let go.</summary>
internal static partial class Touch
{
    /// <summary>The ring's centre from a "Joystick at x,y" line, in game pixels (y up).</summary>
    public static Vector2 RingAt(string line) => Screen.Point(line["Joystick at ".Length..]);

    /// <summary>The knob's offset from the ring, the drawn ring's radius and his heading, from a let-go line.</summary>
    public static (Vector2 Knob, float Ring, float Heading) LetGo(string line)
    {
        var match = LetGoLine().Match(line);
        if (!match.Success)
        {
            throw new FormatException("not a let-go line: " + line);
        }

        return (Screen.Point(match.Groups[1].Value), float.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>The difference of two headings in degrees, folded into [0, 180].</summary>
    public static float HeadingGap(float a, float b)
    {
        var gap = MathF.Abs(((a - b) % 360f) + 360f) % 360f;
        return gap > 180f ? 360f - gap : gap;
    }

    [GeneratedRegex(@"^Joystick let go: knob (-?[\d.]+,-?[\d.]+) on a ring of ([\d.]+), heading (-?[\d.]+)$")]
    private static partial Regex LetGoLine();
}
