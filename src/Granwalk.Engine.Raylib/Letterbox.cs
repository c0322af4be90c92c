using System.Numerics;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Fits the game's render target into the window at the largest scale that keeps its aspect, centred
/// with bars, and maps window points back into game pixels (origin bottom left, y up).
/// </summary>
internal readonly record struct Letterbox(float X, float Y, float Scale, Vector2 GameSize)
{
    public static Letterbox Fit(Vector2 gameSize, Vector2 windowSize)
    {
        var scale = Math.Min(windowSize.X / gameSize.X, windowSize.Y / gameSize.Y);
        if (!(scale > 0f))
        {
            scale = 1f;
        }

        return new Letterbox((windowSize.X - (gameSize.X * scale)) * 0.5f, (windowSize.Y - (gameSize.Y * scale)) * 0.5f, scale, gameSize);
    }

    /// <summary>The game's rectangle in window coordinates (top-left origin).</summary>
    public (float X, float Y, float Width, float Height) Destination => (X, Y, GameSize.X * Scale, GameSize.Y * Scale);

    /// <summary>True for a game point (as <see cref="ToGame"/> gives it) on the picture, not on a bar.</summary>
    public bool Contains(Vector2 game) => game.X >= 0f && game.X <= GameSize.X && game.Y >= 0f && game.Y <= GameSize.Y;

    /// <summary>A window point (top-left origin, y down) as game pixels (bottom-left origin, y up).</summary>
    public Vector2 ToGame(Vector2 window)
    {
        var x = (window.X - X) / Scale;
        var yDown = (window.Y - Y) / Scale;
        return new Vector2(x, GameSize.Y - yDown);
    }
}
