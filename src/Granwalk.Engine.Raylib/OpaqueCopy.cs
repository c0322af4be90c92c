using System.Numerics;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Copies a render texture over the current target without blending: a texture's alpha is what
/// blending left behind (particles leave it below 1), and composing with it would darken the picture.
/// Main thread.
/// </summary>
internal static class OpaqueCopy
{
    /// <summary>Draws the whole of <paramref name="source"/> (<paramref name="size"/> pixels) into <paramref name="destination"/>.</summary>
    public static void Draw(RenderTexture2D source, Vector2 size, Rectangle destination)
    {
        DrawCallClock.Flush();
        Rlgl.DisableColorBlend();

        // Render textures are stored bottom-up: the negative height flips the picture upright.
        Raylib_cs.Raylib.DrawTexturePro(source.Texture, new Rectangle(0, 0, size.X, -size.Y), destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
        DrawCallClock.Flush();
        Rlgl.EnableColorBlend();
    }
}
