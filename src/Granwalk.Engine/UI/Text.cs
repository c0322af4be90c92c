using Granwalk.Engine.Rendering;

namespace Granwalk.Engine.UI;

/// <summary>
/// Draws a string (any Unicode text, CJK included; the desktop backend's font carries the glyphs the
/// game shows) in its rectangle at a size in layout units, aligned within the rectangle. Lines break
/// only at '\n'.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The string shown; null or empty draws nothing.</summary>
    public string Value = "";

    /// <summary>The font size (line height) in layout units.</summary>
    public float FontSize = 40f;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment Alignment = TextAlignment.MiddleCenter;

    /// <summary>The font's store path ("Fonts/Title"); empty uses the game's default font.</summary>
    public string Font = "";

    /// <summary>Creates a text label in a dark grey.</summary>
    public Text()
    {
        Color = new Color(0.2f, 0.2f, 0.2f);
    }

    /// <summary>
    /// An estimate of the text's size in layout units: half the font size per narrow character, the full
    /// size per wide (CJK, full-width) character, one font size per line. Cheap; the drawn text may
    /// differ by the font's real metrics.
    /// </summary>
    public System.Numerics.Vector2 PreferredSize
    {
        get
        {
            if (string.IsNullOrEmpty(Value))
            {
                return System.Numerics.Vector2.Zero;
            }

            var lines = 1;
            var widest = 0f;
            var width = 0f;
            foreach (var rune in Value.EnumerateRunes())
            {
                if (rune.Value == '\n')
                {
                    lines++;
                    width = 0;
                    continue;
                }

                width += IsWide(rune.Value) ? 1f : 0.55f;
                widest = MathF.Max(widest, width);
            }

            return new System.Numerics.Vector2(widest * FontSize, lines * FontSize);
        }
    }

    internal override void Emit(List<UIDrawItem> items, in UIFrame frame, in ScreenMapping mapping, float groupAlpha, bool groupsInteractable, int sortingOrder)
    {
        if (string.IsNullOrEmpty(Value))
        {
            return;
        }

        items.Add(new UIDrawItem
        {
            Kind = UIDrawKind.Text,
            Graphic = this,
            ScreenRect = mapping.ToScreen(frame.CanvasRect),
            Color = DrawColor(groupAlpha, groupsInteractable),
            SortingOrder = sortingOrder,
            UvRect = Rect.Unit,
            RadialFill = 1f,
            Text = Value,
            FontSize = FontSize * mapping.Scale * MathF.Abs(frame.Scale.Y),
            Alignment = Alignment,
            Font = Font,
        });
    }

    private static bool IsWide(int codePoint)
        => codePoint is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7A3)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60) or (>= 0xFFE0 and <= 0xFFE6)
            or (>= 0x20000 and <= 0x3FFFD);
}
