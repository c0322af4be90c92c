using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// Where things are, worked out from outside the game: the game's picture letterboxed into the window
/// (as large as fits, centred), the UI's 1080x1920 layout fitted into the picture the same way, and
/// the popup buttons' places read from their templates in the content folder.
/// </summary>
internal readonly record struct Screen(Vector2 Game, Vector2 Window)
{
    private static readonly Vector2 s_layout = new(1080, 1920);

    private float Scale => MathF.Min(Window.X / Game.X, Window.Y / Game.Y);

    private Vector2 Bars => (Window - (Game * Scale)) * 0.5f;

    /// <summary>A window point (top-left origin) in game pixels (bottom-left origin, y up).</summary>
    public Vector2 ToGame(Vector2 window)
    {
        var inPicture = (window - Bars) / Scale;
        return new Vector2(inPicture.X, Game.Y - inPicture.Y);
    }

    /// <summary>A game point (y up) in window pixels (top-left origin).</summary>
    public Vector2 ToWindow(Vector2 game) => Bars + (new Vector2(game.X, Game.Y - game.Y) * Scale);

    /// <summary>Game pixels per window pixel's worth of layout: one layout unit in window pixels.</summary>
    public float LayoutScale => MathF.Min(Game.X / s_layout.X, Game.Y / s_layout.Y) * Scale;

    /// <summary>The window point at the centre of <paramref name="button"/> in the popup template <paramref name="popup"/>.</summary>
    public Vector2 Button(string popup, string button) => ButtonLook(popup, button).Centre;

    /// <summary>The centre (window pixels) and the image colour (r, g, b) of a button in a popup template.</summary>
    public (Vector2 Centre, (int R, int G, int B) Colour) ButtonLook(string popup, string button)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Prefabs", "UI", "Popup", popup + ".json");
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var child in json.RootElement.GetProperty("children").EnumerateArray())
        {
            if (child.GetProperty("name").GetString() != button)
            {
                continue;
            }

            foreach (var component in child.GetProperty("components").EnumerateArray())
            {
                if (component.GetProperty("type").GetString() != "RectTransform")
                {
                    continue;
                }

                var fields = component.GetProperty("fields");
                var anchor = Pair(fields.GetProperty("AnchorMin"));
                if (Pair(fields.GetProperty("AnchorMax")) != anchor || Pair(fields.GetProperty("Pivot")) != new Vector2(0.5f))
                {
                    throw new InvalidOperationException($"{popup}/{button} does not sit on one anchor point by its centre; this helper reads only such buttons");
                }

                // The layout area fitted into the picture, centred; the button's centre lies its
                // anchored position away from its anchor point in that area.
                var canvas = MathF.Min(Game.X / s_layout.X, Game.Y / s_layout.Y);
                var layoutOrigin = (Game - (s_layout * canvas)) * 0.5f;
                var centre = ToWindow(layoutOrigin + (((anchor * s_layout) + Pair(fields.GetProperty("AnchoredPosition"))) * canvas));
                var colour = child.GetProperty("components").EnumerateArray()
                    .First(c => c.GetProperty("type").GetString() == "Image")
                    .GetProperty("fields").GetProperty("Color").GetString()!;
                return (centre, (Hex(colour, 1), Hex(colour, 3), Hex(colour, 5)));
            }
        }

        throw new InvalidOperationException($"no {button} in {path}");
    }

    /// <summary>Reads "x,y" as the game prints a point.</summary>
    public static Vector2 Point(string text)
    {
        var parts = text.Split(',');
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static int Hex(string colour, int at) => int.Parse(colour.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static Vector2 Pair(JsonElement pair) => new(pair[0].GetSingle(), pair[1].GetSingle());
}
