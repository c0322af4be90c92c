using System.Numerics;
using Granwalk.Engine.Backends;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Anti-aliasing by a higher internal scale: the 3D scene is drawn into a texture <c>scale</c> times
/// the game's size and filtered down into the game's target, where the UI is then drawn sharp at its
/// own size. At scale 2 the bilinear filter averages exactly four samples per pixel. Costs the extra
/// fragments of the bigger scene (the software renderer feels it) and one opaque blit. Main thread.
/// </summary>
internal sealed class SceneSupersampler : IDisposable
{
    private readonly RenderTexture2D _scene;

    private SceneSupersampler(Vector2 size)
    {
        Size = size;
        _scene = Raylib_cs.Raylib.LoadRenderTexture((int)size.X, (int)size.Y);
        Raylib_cs.Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
    }

    /// <summary>The scene's internal size in pixels.</summary>
    public Vector2 Size { get; }

    /// <summary>A supersampler for a game of <paramref name="gameSize"/>, or null when the scale is 1 (off).</summary>
    public static SceneSupersampler? For(float scale, Vector2 gameSize)
        => scale > 1f ? new SceneSupersampler(new Vector2(MathF.Round(gameSize.X * scale), MathF.Round(gameSize.Y * scale))) : null;

    /// <summary>Draws the scene into the internal texture. Call outside any other texture mode.</summary>
    public void DrawScene(SceneRenderer scene, FrameView frame, in ViewCamera camera)
    {
        Raylib_cs.Raylib.BeginTextureMode(_scene);
        scene.Draw(frame, Size, camera);
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>Filters the scene down over the whole current target, opaque (particles leave alpha below 1).</summary>
    public void Compose(Vector2 targetSize) => OpaqueCopy.Draw(_scene, Size, new Rectangle(0, 0, targetSize.X, targetSize.Y));

    public void Dispose() => Raylib_cs.Raylib.UnloadRenderTexture(_scene);
}
