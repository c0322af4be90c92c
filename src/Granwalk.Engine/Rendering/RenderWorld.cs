namespace Granwalk.Engine.Rendering;

/// <summary>
/// What the backend draws: the active mesh renderers, particle systems and lights, and the scene's
/// render settings. One per player loop, so every test and run starts from the defaults.
/// </summary>
internal sealed class RenderWorld
{
    public RenderList<MeshRenderer> Renderers { get; } = new();

    public RenderList<ParticleSystem> ParticleSystems { get; } = new();

    public RenderList<Light> Lights { get; } = new();

    public RenderSettingsValues Settings { get; } = new();
}
