using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Rendering;

/// <summary>
/// The scene-wide look: ambient and fill light, the sky gradient behind everything, distance fog, and the
/// height blob shadows are laid at. Values belong to the current player loop and start from bright
/// defaults for every new loop. Read by the backend each frame; main thread only; free to set any time.
/// </summary>
public static class RenderSettings
{
    private static RenderSettingsValues Values => PlayerLoop.Current.Rendering.Settings;

    /// <summary>Light that reaches every surface regardless of the sun (sRGB).</summary>
    public static Color AmbientColor
    {
        get => Values.AmbientColor;
        set => Values.AmbientColor = value;
    }

    /// <summary>
    /// A second, shadowless light from the side away from the sun (sRGB): cool against a warm sun, so
    /// shaded faces read as shade rather than as dirt.
    /// </summary>
    public static Color FillLightColor
    {
        get => Values.FillLightColor;
        set => Values.FillLightColor = value;
    }

    /// <summary>
    /// The width, in world units, of the ink line drawn around meshes with a rim (characters); 0 draws
    /// none. Costs one more pass over those meshes only.
    /// </summary>
    public static float OutlineWidth
    {
        get => Values.OutlineWidth;
        set => Values.OutlineWidth = Math.Max(0f, value);
    }

    /// <summary>The colour of the characters' ink line (sRGB).</summary>
    public static Color OutlineColor
    {
        get => Values.OutlineColor;
        set => Values.OutlineColor = value;
    }

    /// <summary>The sky colour at the top of the screen.</summary>
    public static Color SkyTopColor
    {
        get => Values.SkyTopColor;
        set => Values.SkyTopColor = value;
    }

    /// <summary>The sky colour at the horizon (bottom of the screen).</summary>
    public static Color SkyBottomColor
    {
        get => Values.SkyBottomColor;
        set => Values.SkyBottomColor = value;
    }

    /// <summary>The colour distant surfaces fade towards.</summary>
    public static Color FogColor
    {
        get => Values.FogColor;
        set => Values.FogColor = value;
    }

    /// <summary>Exponential fog density per world unit (0 turns fog off).</summary>
    public static float FogDensity
    {
        get => Values.FogDensity;
        set => Values.FogDensity = Math.Max(0f, value);
    }

    /// <summary>The world height of the ground that blob shadows are laid on (0 by default).</summary>
    public static float GroundHeight
    {
        get => Values.GroundHeight;
        set => Values.GroundHeight = value;
    }
}
