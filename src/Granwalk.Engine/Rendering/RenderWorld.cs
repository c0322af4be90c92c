namespace Granwalk.Engine.Rendering;

/// <summary>
/// What the backend draws: the active mesh renderers, particle systems and lights, and the scene's
/// render settings. One per player loop, so every test and run starts from the defaults.
/// </summary>
internal sealed class RenderWorld
{
    private int _seedCounter;

    public RenderList<MeshRenderer> Renderers { get; } = new();

    public RenderList<ParticleSystem> ParticleSystems { get; } = new();

    public RenderList<Light> Lights { get; } = new();

    public RenderSettingsValues Settings { get; } = new();

    /// <summary>A seed for the next particle system: fixed per creation order, so runs repeat.</summary>
    public int NextSeed() => unchecked((++_seedCounter * 7919) + 17);
}

/// <summary>The mutable values behind <see cref="RenderSettings"/>.</summary>
internal sealed class RenderSettingsValues
{
    public Color AmbientColor { get; set; } = new(0.56f, 0.6f, 0.68f);

    public Color SkyTopColor { get; set; } = new(0.42f, 0.68f, 0.98f);

    public Color SkyBottomColor { get; set; } = new(0.86f, 0.93f, 1f);

    public Color FogColor { get; set; } = new(0.86f, 0.93f, 1f);

    public float FogDensity { get; set; } = 0.008f;

    public float GroundHeight { get; set; }
}
