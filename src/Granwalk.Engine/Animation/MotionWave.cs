namespace Granwalk.Engine.Animation;

/// <summary>The shape a <see cref="MotionTrack"/> follows over one pass of its clip.</summary>
public enum MotionWave
{
    /// <summary>A full sine swing, forwards and back: sin(2πu).</summary>
    Sine,

    /// <summary>Two humps a pass, never below zero: |sin(2πu)|. One hump per footfall for a bob or a hop.</summary>
    Bounce,

    /// <summary>One out-and-back over the pass, zero at both ends: sin(πu). For one-shots such as a punch.</summary>
    Swing,

    /// <summary>A ramp from 0 to 1 that wraps: u mod 1. With a rotation of 360 it spins without a seam.</summary>
    Ramp,
}
