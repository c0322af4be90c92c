using Granwalk.Engine.Content;

namespace Granwalk.Engine.Animation;

/// <summary>
/// A clip of jointed motion, kept as content: an ".asset" file of type "MotionClip" whose tracks move
/// named child parts. Played by <see cref="PoseAnimator"/>, which knows the clip by its file name.
/// One instance per file, shared by everyone who loads it: read-only at run time.
/// </summary>
public sealed class MotionClip : ScriptableAsset
{
    /// <summary>Seconds one pass takes at playback rate 1.</summary>
    public float Duration = 1f;

    /// <summary>True repeats the pass; false plays it once and goes back to the loop it interrupted.</summary>
    public bool Loop = true;

    /// <summary>True lets the animator's measured speed set the playback rate (walks, runs, wheels).</summary>
    public bool FollowSpeed;

    /// <summary>The tracks, one per moved part (a part may have several).</summary>
    public List<MotionTrack> Tracks = [];

    /// <inheritdoc />
    protected internal override void OnLoaded()
    {
        if (!(Duration > 0f))
        {
            throw new ContentException("$.fields.Duration", $"a clip needs a positive duration, got {Duration}");
        }

        if (Tracks is null)
        {
            throw new ContentException("$.fields.Tracks", "a clip needs a list of tracks");
        }

        for (var i = 0; i < Tracks.Count; i++)
        {
            if (Tracks[i] is not { Path: not null })
            {
                throw new ContentException($"$.fields.Tracks[{i}]", "a track needs a part path (\"\" for the animated object)");
            }
        }
    }

    /// <summary>The wave value of a track at <paramref name="pass"/> (passes since the clip started).</summary>
    internal static float Sample(MotionTrack track, float pass)
    {
        var u = (pass * track.Cycles) + track.Phase;
        return track.Wave switch
        {
            MotionWave.Sine => MathF.Sin(u * MathF.Tau),
            MotionWave.Bounce => MathF.Abs(MathF.Sin(u * MathF.Tau)),
            MotionWave.Swing => MathF.Sin(Math.Clamp(u, 0f, 1f) * MathF.PI),
            MotionWave.Ramp => u - MathF.Floor(u),
            _ => 0f,
        };
    }
}
