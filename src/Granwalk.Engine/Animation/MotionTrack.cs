using System.Numerics;

namespace Granwalk.Engine.Animation;

/// <summary>
/// One jointed part's motion inside a <see cref="MotionClip"/>: a local rotation and offset laid on
/// top of the part's resting pose, each the wave's value times an amplitude, plus a steady bias.
/// Shared by every copy that plays the clip: read-only at run time.
/// </summary>
public sealed class MotionTrack
{
    /// <summary>The part's path below the animated object ("Hips/LegL"); empty for the object itself.</summary>
    public string Path = "";

    /// <summary>The wave that drives the track.</summary>
    public MotionWave Wave;

    /// <summary>The rotation at the wave's peak, Euler degrees.</summary>
    public Vector3 Rotation;

    /// <summary>A rotation held for the whole clip, Euler degrees (arms up for a flail).</summary>
    public Vector3 Bias;

    /// <summary>The local offset at the wave's peak.</summary>
    public Vector3 Offset;

    /// <summary>Where in its wave the track starts, as a fraction of a pass (0.5 = the opposite leg).</summary>
    public float Phase;

    /// <summary>How many waves fit into one pass of the clip.</summary>
    public float Cycles = 1f;
}
