/*
 * Turns a frame's UI items into raylib calls, converting from the engine's bottom-up coordinates
 * to raylib's top-down ones. Draw collects the items and sends each to the text or image path;
 * images become a textured rectangle, a flat or rounded one, or a triangle fan. Snapshot reads the
 * list that Draw left behind, so it must run after Draw and with the same screen size. Sprite
 * textures are cached by path and owned here until Dispose.
 */
using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Platform;
using Granwalk.Engine.UI;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Draws the engine's UI draw list over the 3D view: canvases in sort order, images as sprites or flat
/// colour with rounded corners and radial fills, text through the game's font. Sprite textures load on
/// first use and stay. Main thread only, inside the game's render target; allocation-free once every
/// sprite and string has been seen.
/// </summary>
internal sealed class UiRenderer(FontAtlas font) : IDisposable
{
    /// <summary>
    /// Slices in a full turn. Their outer points are joined by straight lines, so more slices
    /// follow the rectangle's corners more closely.
    /// </summary>
    private const int FanSegments = 48;

    private readonly List<UIDrawItem> _items = [];
    /// <summary>
    /// A null value marks a picture that failed to load, so it is neither retried nor warned about
    /// again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    /// <summary>Items drawn in the last frame.</summary>
    public int LastDrawnItems => _items.Count;

    public void Draw(FrameView frame, Vector2 screen)
    {
        frame.CollectUI(_items);
        Rlgl.DisableBackfaceCulling();
        foreach (var item in _items)
        {
            var r = item.ScreenRect;
            // Converts a bottom-left origin to a top-left one: on a screen 720 high, an item at Y
            // 10 with height 50 gets top 660.
            var top = screen.Y - (r.Y + r.Height);
            var color = SceneRenderer.ToRaylib(item.Color);
            // Skipped items stay in the list and still count in LastDrawnItems. The size test also
            // protects Vertex, which divides by width and height.
            if (color.A == 0 || r.Width <= 0f || r.Height <= 0f)
            {
                continue;
            }

            if (item.Kind == UIDrawKind.Text)
            {
                DrawText(item, r.X, top, color);
            }
            else
            {
                DrawImage(item, new Rectangle(r.X, top, r.Width, r.Height), color);
            }
        }

        // rlgl queues vertices and GL applies the cull state when they are submitted, so culling
        // comes back on only after this.
        DrawCallClock.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Copies the last frame's drawn items into <paramref name="frame"/> (recording only).</summary>
    public void Snapshot(RecordedFrame frame, Vector2 screen)
    {
        foreach (var item in _items)
        {
            var r = item.ScreenRect;
            var color = SceneRenderer.ToRaylib(item.Color);
            // Must match the test in Draw, or the recording would list items that were not drawn.
            if (color.A == 0 || r.Width <= 0f || r.Height <= 0f)
            {
                continue;
            }

            var (alignX, alignY) = AlignmentFractions(item.Alignment);
            // The path is recorded only when its texture is usable; otherwise null, matching the
            // flat colour that DrawImage falls back to.
            var sprite = item.Sprite is { } s && TextureOf(s) is not null ? s.FullPath : null;
            frame.Ui.Add(new RecordedUiItem(item.Kind, r.X, screen.Y - (r.Y + r.Height), r.Width, r.Height, color, item.Text, item.FontSize, alignX, alignY, sprite, item.UvRect, item.CornerRadius));
        }
    }

    public void Dispose()
    {
        // Only textures are released; the font belongs to the caller.
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib_cs.Raylib.UnloadTexture(t);
            }
        }
    }

    /// <summary>
    /// 0 means left or top and 1 means right or bottom. The last arm takes every value not listed,
    /// giving the lower right.
    /// </summary>
    private static (float X, float Y) AlignmentFractions(TextAlignment alignment) => alignment switch
    {
        TextAlignment.UpperLeft => (0f, 0f),
        TextAlignment.UpperCenter => (0.5f, 0f),
        TextAlignment.UpperRight => (1f, 0f),
        TextAlignment.MiddleLeft => (0f, 0.5f),
        TextAlignment.MiddleCenter => (0.5f, 0.5f),
        TextAlignment.MiddleRight => (1f, 0.5f),
        TextAlignment.LowerLeft => (0f, 1f),
        TextAlignment.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    /// <summary>Where a ray from the rectangle's centre, clockwise from straight up, leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rectangle rect, float turn)
    {
        // For a 100 by 40 rectangle at the origin, a turn of 0.125 points up and right; the top
        // side is reached first, at (70, 0).
        var angle = turn * MathF.Tau;
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var half = new Vector2(rect.Width * 0.5f, rect.Height * 0.5f);
        // The nearer side wins. An axis the ray barely moves along gets the largest float, which
        // avoids dividing by almost zero and leaves the choice to the other axis.
        var scale = MathF.Min(
            MathF.Abs(direction.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(direction.X),
            MathF.Abs(direction.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(direction.Y));
        return new Vector2(rect.X + half.X, rect.Y + half.Y) + (direction * scale);
    }

    private void DrawText(in UIDrawItem item, float x, float top, Raylib_cs.Color color)
    {
        var (alignX, alignY) = AlignmentFractions(item.Alignment);
        font.DrawBlock(item.Text ?? "", x, top, item.ScreenRect.Width, item.ScreenRect.Height, item.FontSize, alignX, alignY, color);
    }

    private void DrawImage(in UIDrawItem item, Rectangle dest, Raylib_cs.Color color)
    {
        var texture = item.Sprite is { } sprite ? TextureOf(sprite) : null;
        // Tested first, so a partial fill takes the fan path with or without a texture, and its
        // corner radius is not applied.
        if (item.RadialFill < 1f)
        {
            DrawRadial(item, dest, color, texture);
            return;
        }

        if (texture is { } t)
        {
            var uv = item.UvRect;
            // UvRect counts from the bottom while the source rectangle counts pixels from the top:
            // Y 0.5 with height 0.5 gives source y 0, the picture's upper half.
            var source = new Rectangle(uv.X * t.Width, (1f - (uv.Y + uv.Height)) * t.Height, uv.Width * t.Width, uv.Height * t.Height);
            Raylib_cs.Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, color);
            return;
        }

        var shortSide = MathF.Min(dest.Width, dest.Height);
        if (item.CornerRadius > 0.5f && shortSide > 0f)
        {
            // raylib wants the radius as a fraction of half the shorter side: radius 10 on a 100
            // by 40 rectangle gives 20 / 40 = 0.5. The clamp limits larger radii to fully round
            // ends.
            var roundness = Math.Clamp(2f * item.CornerRadius / shortSide, 0f, 1f);
            Raylib_cs.Raylib.DrawRectangleRounded(dest, roundness, 8, color);
        }
        else
        {
            Raylib_cs.Raylib.DrawRectangleRec(dest, color);
        }
    }

    /// <summary>A pie-shaped part of the image from the top, clockwise (or counter-clockwise), as a fan.</summary>
    private static void DrawRadial(in UIDrawItem item, Rectangle dest, Raylib_cs.Color color, Texture2D? texture)
    {
        var fill = Math.Clamp(item.RadialFill, 0f, 1f);
        if (fill <= 0f)
        {
            return;
        }

        // Scales the slices with the fill, so each spans at most 1/48 of a turn: a fill of 0.25
        // uses 12.
        var segments = Math.Max(1, (int)MathF.Ceiling(FanSegments * fill));
        var centre = new Vector2(dest.X + (dest.Width * 0.5f), dest.Y + (dest.Height * 0.5f));
        var uv = item.UvRect;
        // Begin first: opening a batch of another primitive kind resets the batch's texture.
        Rlgl.Begin(DrawMode.Triangles);
        // raylib's default texture is plain white, so without a sprite only the vertex colour
        // shows.
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var s = 0; s < segments; s++)
        {
            var t0 = fill * s / segments;
            var t1 = fill * (s + 1) / segments;
            // Mirrors the slice about straight up. Swapping the ends as well keeps t0 below t1, so
            // the winding stays the same: 0 to 0.02 becomes -0.02 to 0.
            if (item.FillReversed)
            {
                (t0, t1) = (-t1, -t0);
            }

            var a = EdgePoint(dest, t0);
            var b = EdgePoint(dest, t1);

            // Screen y runs down: clockwise on screen is counter-clockwise for GL's front faces.
            Vertex(centre, dest, uv);
            Vertex(b, dest, uv);
            Vertex(a, dest, uv);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 point, Rectangle dest, Rect uv)
    {
        // Maps the point's place in the rectangle to the same place in the sprite's UV area, so a
        // partial fill uncovers the picture without stretching it.
        var u = uv.X + (uv.Width * ((point.X - dest.X) / dest.Width));
        // Flips twice, since both the UV area and the screen point need turning over: with a full
        // UV area, the top edge gives 0 and the bottom edge 1.
        var v = 1f - (uv.Y + (uv.Height * (1f - ((point.Y - dest.Y) / dest.Height))));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(point.X, point.Y);
    }

    private Texture2D? TextureOf(Sprite sprite)
    {
        var key = sprite.FullPath;
        // An empty path counts as no picture, with no load attempt, warning or cache entry.
        if (key.Length == 0)
        {
            return null;
        }

        if (!_textures.TryGetValue(key, out var texture))
        {
            var loaded = Raylib_cs.Raylib.LoadTexture(key);
            if (Raylib_cs.Raylib.IsTextureValid(loaded))
            {
                Raylib_cs.Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
            else
            {
                Log.Warning($"Picture could not be loaded: {key}");
            }

            // Stored on failure too, when texture is still null from the lookup.
            _textures[key] = texture;
        }

        return texture;
    }
}
