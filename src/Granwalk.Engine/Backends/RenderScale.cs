namespace Granwalk.Engine.Backends;

/// <summary>
/// Anti-aliasing's range: the 3D scene drawn at this many times the game's resolution and filtered
/// down, from 1 (off) to 2 (four samples a pixel). The settings file and every backend that
/// supersamples keep to it.
/// </summary>
public static class RenderScale
{
    /// <summary>The smallest render scale: no anti-aliasing.</summary>
    public const float Min = 1f;

    /// <summary>The largest render scale.</summary>
    public const float Max = 2f;

    /// <summary><paramref name="value"/> within the range; a value that is not finite is the smallest.</summary>
    public static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, Min, Max) : Min;
}
