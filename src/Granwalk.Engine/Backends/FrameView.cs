using Granwalk.Engine.Cameras;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.UI;

namespace Granwalk.Engine.Backends;

/// <summary>
/// What a backend may read of the frame it draws: the camera it is seen from, the draw lists (mesh
/// renderers, particle systems, lights), the UI list and the scene's render settings. One per player
/// loop, handed to <see cref="IBackend.Render"/> on the main thread; the lists it returns hold only
/// during that call. Reading it allocates nothing.
/// </summary>
public sealed class FrameView
{
    private readonly PlayerLoop _loop;

    internal FrameView(PlayerLoop loop) => _loop = loop;

    /// <summary>The camera the frame is seen from (its brain has placed it by now); null when the scene has none.</summary>
    public Camera? MainCamera => _loop.Cameras.Main;

    /// <summary>The active mesh renderers, in no fixed order.</summary>
    public ReadOnlySpan<MeshRenderer> Renderers => _loop.Rendering.Renderers.Items;

    /// <summary>The active particle systems, in no fixed order.</summary>
    public ReadOnlySpan<ParticleSystem> ParticleSystems => _loop.Rendering.ParticleSystems.Items;

    /// <summary>The active lights; the first one is the sun.</summary>
    public ReadOnlySpan<Light> Lights => _loop.Rendering.Lights.Items;

    /// <summary>The scene-wide look: ambient and fill light, sky, fog, outline and the blob-shadow ground.</summary>
    public RenderSettingsValues Settings => _loop.Rendering.Settings;

    /// <summary>Active scene objects in every loaded scene (walks the scene; for overlays).</summary>
    public int LiveObjectCount => _loop.LiveObjectCount;

    /// <summary>
    /// Clears <paramref name="items"/> and fills it with the visible graphics of every active canvas in
    /// draw order (see <see cref="UIDrawList.Collect(PlayerLoop, List{UIDrawItem})"/>).
    /// </summary>
    public void CollectUI(List<UIDrawItem> items) => UIDrawList.Collect(_loop, items);
}
