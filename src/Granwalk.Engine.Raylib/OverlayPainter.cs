using System.Numerics;

namespace Granwalk.Engine.Raylib;

/// <summary>Draws the F3 overlay's text on a dark box in the window's top-left corner.</summary>
internal sealed class OverlayPainter(FontAtlas font)
{
    private const float TextSize = 16f;

    /// <summary>Draws <paramref name="overlay"/> when it is shown; inside the window's drawing.</summary>
    public void Draw(DebugOverlay overlay)
    {
        if (!overlay.Visible)
        {
            return;
        }

        var lines = overlay.Text;
        var origin = DebugOverlay.Origin;
        var width = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            width = Math.Max(width, font.Measure(lines[i], TextSize).X);
        }

        Raylib_cs.Raylib.DrawRectangle((int)origin.X - 4, (int)origin.Y - 4, (int)width + 8, (int)(lines.Count * (TextSize + 2)) + 8, new Raylib_cs.Color(0, 0, 0, 170));
        for (var i = 0; i < lines.Count; i++)
        {
            font.Draw(lines[i], origin + new Vector2(0, i * (TextSize + 2)), TextSize, Raylib_cs.Color.White);
        }
    }
}
