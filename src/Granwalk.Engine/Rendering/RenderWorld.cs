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
    public Color AmbientColor { get; set; } = new(0.38f, 0.42f, 0.52f);

    public Color FillLightColor { get; set; } = new(0.36f, 0.46f, 0.66f);

    public float OutlineWidth { get; set; } = 0.03f;

    public Color OutlineColor { get; set; } = new(0.12f, 0.1f, 0.14f);

    public Color SkyTopColor { get; set; } = new(0.3f, 0.58f, 0.96f);

    public Color SkyBottomColor { get; set; } = new(0.8f, 0.9f, 1f);

    public Color FogColor { get; set; } = new(0.8f, 0.9f, 1f);

    public float FogDensity { get; set; } = 0.0035f;

    public float GroundHeight { get; set; }
}
