using System.Numerics;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// Finds where a sound clip plays in a recording by its shape: the normalised correlation of the
/// clip's first moments with each stretch of the recording. Another sound just as loud scores low,
/// which loudness or onsets cannot tell apart; the clip over a quieter sound still scores high.
/// </summary>
internal static class ClipFinder
{
    // One find per this much time: a clip is not heard twice within it.
    private const double Apart = 0.05;

    // Stretches quieter than this (root mean square) are silence, not a quiet copy of the clip.
    private const double Quiet = 30;

    /// <summary>
    /// The times (seconds from the recording's start) where the clip's first <paramref name="seconds"/>,
    /// from its first audible sample, match the recording with a score of at least
    /// <paramref name="threshold"/> (1: the same shape), with each find's score.
    /// </summary>
    public static List<(double Time, double Score)> Find(short[] recording, float[] clip, int rate, double seconds, double threshold)
    {
        var peak = clip.Max(Math.Abs);
        var start = Array.FindIndex(clip, s => Math.Abs(s) >= peak / 20);
        var length = Math.Min((int)(seconds * rate), clip.Length - start);
        var template = clip.AsSpan(start, length).ToArray();
        var templateNorm = Math.Sqrt(template.Sum(s => (double)s * s));
        var samples = Array.ConvertAll(recording, s => (float)s);
        var scores = new float[Math.Max(0, samples.Length - length)];

        // Blocks of a second each keep their own running energy.
        Parallel.For(0, (scores.Length + rate - 1) / rate, block =>
        {
            var from = block * rate;
            var to = Math.Min(scores.Length, from + rate);
            double energy = 0;
            for (var k = 0; k < length; k++)
            {
                energy += (double)samples[from + k] * samples[from + k];
            }

            for (var i = from; i < to; i++)
            {
                if (i > from)
                {
                    energy += ((double)samples[i + length - 1] * samples[i + length - 1]) - ((double)samples[i - 1] * samples[i - 1]);
                }

                scores[i] = energy < Quiet * Quiet * length ? 0 : (float)(Dot(samples.AsSpan(i, length), template) / (Math.Sqrt(energy) * templateNorm));
            }
        });

        var apart = (int)(Apart * rate);
        var finds = new List<(double, double)>();
        for (var i = 0; i < scores.Length; i++)
        {
            if (scores[i] >= threshold && IsHighestAround(scores, i, apart))
            {
                finds.Add(((double)i / rate, scores[i]));
            }
        }

        return finds;
    }

    // The first of equal scores wins, so a flat top is found once.
    private static bool IsHighestAround(float[] scores, int i, int apart)
    {
        for (var j = Math.Max(0, i - apart); j <= Math.Min(scores.Length - 1, i + apart); j++)
        {
            if (scores[j] > scores[i] || (scores[j] == scores[i] && j < i))
            {
                return false;
            }
        }

        return true;
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = Vector<float>.Zero;
        var i = 0;
        for (; i <= a.Length - Vector<float>.Count; i += Vector<float>.Count)
        {
            sum += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        }

        double total = Vector.Sum(sum);
        for (; i < a.Length; i++)
        {
            total += a[i] * b[i];
        }

        return total;
    }
}
