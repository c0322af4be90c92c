using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// What the mixer itself made, for the sound log: the level of each stretch of its output and when
/// it was mixed. A quiet stretch here is one the game's own streams made; a recording quiet where
/// this is not lost the sound downstream, and it can only have done so for as long as the mixer fell
/// behind real time (the sound server plays silence while it waits for us). Written by the mixer's
/// thread alone, read once it is detached. Process-wide on purpose: one audio device per process.
/// </summary>
internal static unsafe class MixWatch
{
    /// <summary>Mixed frames in each stretch whose level is kept: a tenth of a second at 44.1 kHz.</summary>
    public const int StretchFrames = 4410;

    // An hour of stretches; a longer run keeps the first hour's.
    private static readonly float[] s_levels = new float[36000];
    private static readonly float[] s_ends = new float[36000];
    private static int s_stretches;
    private static double s_sum;
    private static int s_inStretch;
    private static long s_firstMix;

    /// <summary>Forgets what was mixed before; call before the mixer is watched.</summary>
    public static void Reset()
    {
        s_stretches = 0;
        s_sum = 0;
        s_inStretch = 0;
        s_firstMix = 0;
    }

    /// <summary>Takes one block of the mix: <paramref name="frames"/> frames of <paramref name="channels"/> floats.</summary>
    public static void Mixed(float* samples, uint frames, int channels)
    {
        var now = CostClock.Timestamp;
        if (s_firstMix == 0)
        {
            s_firstMix = now;
        }

        for (var frame = 0; frame < frames; frame++)
        {
            for (var channel = 0; channel < channels; channel++)
            {
                var sample = samples[(frame * channels) + channel];
                s_sum += sample * sample;
            }

            if (++s_inStretch == StretchFrames)
            {
                if (s_stretches < s_levels.Length)
                {
                    // In the 16-bit scale the recordings are measured in.
                    s_levels[s_stretches] = (float)(Math.Sqrt(s_sum / (StretchFrames * channels)) * short.MaxValue);
                    s_ends[s_stretches++] = (float)((now - s_firstMix) / (double)CostClock.Frequency);
                }

                s_sum = 0;
                s_inStretch = 0;
            }
        }
    }

    /// <summary>The level of each whole stretch mixed so far.</summary>
    public static ReadOnlySpan<float> Levels => s_levels.AsSpan(0, s_stretches);

    /// <summary>
    /// When each whole stretch was mixed, in real seconds after the first block: the mixer runs as
    /// the sound server asks, so a stretch mixed later than the ones before it by more than it lasts
    /// shows the mixer fell behind, and the server played silence meanwhile.
    /// </summary>
    public static ReadOnlySpan<float> Ends => s_ends.AsSpan(0, s_stretches);
}
