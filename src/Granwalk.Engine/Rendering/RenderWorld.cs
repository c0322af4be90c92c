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

/// <summary>The mutable values behind <see cref="RenderSettings"/>.</summary>
internal sealed class RenderSettingsValues
{
    public Color AmbientColor { get; set; } = new(0.46f, 0.5f, 0.58f);

    public Color SkyTopColor { get; set; } = new(0.42f, 0.68f, 0.98f);

    public Color SkyBottomColor { get; set; } = new(0.86f, 0.93f, 1f);

    public Color FogColor { get; set; } = new(0.86f, 0.93f, 1f);

    public float FogDensity { get; set; } = 0.008f;

    public float GroundHeight { get; set; }
}
