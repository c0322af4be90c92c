namespace Granwalk.Engine.Rendering;

/// <summary>
/// The values behind <see cref="RenderSettings"/>: read-only to a backend, set through
/// <see cref="RenderSettings"/> by game code.
/// </summary>
public sealed class RenderSettingsValues
{
    /// <summary>Light that reaches every surface regardless of the sun (sRGB).</summary>
    public Color AmbientColor { get; internal set; } = new(0.38f, 0.42f, 0.52f);

    /// <summary>The shadowless side light, away from the sun (sRGB).</summary>
    public Color FillLightColor { get; internal set; } = new(0.36f, 0.46f, 0.66f);

    /// <summary>The characters' ink line width in world units; 0 draws none.</summary>
    public float OutlineWidth { get; internal set; } = 0.03f;

    /// <summary>The characters' ink line colour (sRGB).</summary>
    public Color OutlineColor { get; internal set; } = new(0.12f, 0.1f, 0.14f);

    /// <summary>The sky colour at the top of the screen.</summary>
    public Color SkyTopColor { get; internal set; } = new(0.3f, 0.58f, 0.96f);

    /// <summary>The sky colour at the horizon.</summary>
    public Color SkyBottomColor { get; internal set; } = new(0.8f, 0.9f, 1f);

    /// <summary>The colour distant surfaces fade towards.</summary>
    public Color FogColor { get; internal set; } = new(0.8f, 0.9f, 1f);

    /// <summary>Exponential fog density per world unit (0: no fog).</summary>
    public float FogDensity { get; internal set; } = 0.0035f;

    /// <summary>The world height blob shadows are laid on.</summary>
    public float GroundHeight { get; internal set; }
}
