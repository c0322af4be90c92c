using Granwalk.Engine.Cameras;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.Engine.Backends;

/// <summary>
/// The frame a backend draws: the camera it is seen from, the draw lists (mesh renderers, particle
/// systems, lights), the UI list and the scene's render settings. It is a window onto the live scene,
/// not a copy: the components it hands out are the game's own, with public mutable fields, so a
/// backend must only read them (copying them out would cost the frame). One per player loop, handed
/// to <see cref="IBackend.Render"/> on the main thread; the lists it returns hold only during that
/// call. Reading it allocates nothing.
/// </summary>
public sealed class FrameView
{
    private readonly CameraSystem _cameras;
    private readonly RenderWorld _rendering;
    private readonly UISystem _ui;
    private readonly SceneGraph _graph;

    internal FrameView(CameraSystem cameras, RenderWorld rendering, UISystem ui, SceneGraph graph)
    {
        _cameras = cameras;
        _rendering = rendering;
        _ui = ui;
        _graph = graph;
    }

    /// <summary>The camera the frame is seen from (its brain has placed it by now); null when the scene has none.</summary>
    public Camera? MainCamera => _cameras.Main;

    /// <summary>The active mesh renderers, in no fixed order.</summary>
    public ReadOnlySpan<MeshRenderer> Renderers => _rendering.Renderers.Items;

    /// <summary>The active particle systems, in no fixed order.</summary>
    public ReadOnlySpan<ParticleSystem> ParticleSystems => _rendering.ParticleSystems.Items;

    /// <summary>The active lights; the first one is the sun.</summary>
    public ReadOnlySpan<Light> Lights => _rendering.Lights.Items;

    /// <summary>The scene-wide look: ambient and fill light, sky, fog, outline and the blob-shadow ground.</summary>
    public RenderSettingsValues Settings => _rendering.Settings;

    /// <summary>Active scene objects in every loaded scene (walks the scene; for overlays).</summary>
    public int LiveObjectCount => _graph.CountLive();

    /// <summary>
    /// Clears <paramref name="items"/> and fills it with the visible graphics of every active canvas in
    /// draw order: lowest sorting order first and, within a canvas, in hierarchy order. Allocation-free
    /// once the list has grown to the frame's size.
    /// </summary>
    public void CollectUI(List<UIDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _ui.Collect(items);
    }
}
