namespace Granwalk.Engine.Tweening;

/// <summary>The easing curve that maps a tween's linear progress to its value progress.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts fast and slows to a stop (quadratic); the default of every transform tween.</summary>
    OutQuad,

    /// <summary>Overshoots the end value by a little (overshoot 1.70158) and settles back on it.</summary>
    OutBack,

    /// <summary>Speeds up through the first half and slows down through the second (quadratic).</summary>
    InOutQuad,
}

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays forward again.</summary>
    Restart,

    /// <summary>Plays back to the start value, then forward again, alternately.</summary>
    Yoyo,
}

/// <summary>Which axes a look-at tween may turn about.</summary>
public enum LookAxis
{
    /// <summary>Any rotation that points the forward axis at the target.</summary>
    Free,

    /// <summary>Only about the world Y axis: the node stays as upright (or tilted) as it was.</summary>
    Y,
}

/// <summary>The easing functions. Pure and allocation-free.</summary>
public static class Easing
{
    /// <summary>The overshoot of <see cref="Ease.OutBack"/>.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased value of progress <paramref name="t"/> (0..1). Every curve gives exactly 0 at 0 and
    /// exactly 1 at 1; <see cref="Ease.OutBack"/> exceeds 1 in between.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => t * (2f - t),
        Ease.OutBack => OutBack(t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t)),
        _ => t,
    };

    private static float OutBack(float t)
    {
        var u = t - 1f;
        return 1f + ((BackOvershoot + 1f) * u * u * u) + (BackOvershoot * u * u);
    }
}
