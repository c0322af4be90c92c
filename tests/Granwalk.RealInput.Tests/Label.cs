using System.Numerics;
using Granwalk.Game.Tests.Support;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// Which language a popup button's white label is drawn in, read from the window: the width of its
/// ink against the widths the font gives its words in each language.
/// </summary>
internal static class Label
{
    private static readonly Lazy<FontWidths> s_font = new(() => new FontWidths(Path.Combine(AppContext.BaseDirectory, "content", "Fonts", "GranwalkSans.ttf")));

    /// <summary>True when the label of <paramref name="button"/> is as wide as <paramref name="english"/>, not as <paramref name="chinese"/>.</summary>
    public static bool ShowsEnglish(WindowPixels pixels, Screen screen, string popup, string button, float fontSize, string chinese, string english)
    {
        var ink = InkWidth(pixels, screen, popup, button);
        var zh = s_font.Value.Width(chinese, fontSize) * screen.LayoutScale;
        var en = s_font.Value.Width(english, fontSize) * screen.LayoutScale;
        return Math.Abs(ink - en) < Math.Abs(ink - zh);
    }

    /// <summary>
    /// The width in window pixels of the white ink across the middle of the button, inside its straight
    /// part (a pill's rounded ends show the card around it).
    /// </summary>
    public static float InkWidth(WindowPixels pixels, Screen screen, string popup, string button)
    {
        var centre = screen.Button(popup, button);
        var half = new Vector2(220f, 40f) * screen.LayoutScale;
        int? first = null;
        var last = 0;
        for (var x = (int)(centre.X - half.X); x <= (int)(centre.X + half.X); x++)
        {
            for (var y = (int)(centre.Y - half.Y); y <= (int)(centre.Y + half.Y); y++)
            {
                var (r, g, b) = pixels.At(x, y);
                if (r > 235 && g > 235 && b > 235)
                {
                    first ??= x;
                    last = x;
                    break;
                }
            }
        }

        return first is null ? 0f : last - first.Value + 1;
    }
}
