using System.Text.Json;

namespace Granwalk.RealInput.Tests;

/// <summary>
/// What the game's mixer made, from the last line of its sound log: the level of each stretch of its
/// output (a tenth of a second at the sound server's rate) and when, in real seconds after its first
/// block, the mixer finished it.
/// </summary>
internal sealed record MixerOutput(double[] Levels, double[] MixedAt, int StretchFrames)
{
    // A stretch mixed this much later than its frames' worth, past the most behind before, is a fall
    // behind; less is the jitter of the server's requests.
    private const double FallSeconds = 0.05;

    public static MixerOutput Read(string log)
    {
        var end = File.ReadLines(log).Select(l => JsonDocument.Parse(l).RootElement).Last(r => r.TryGetProperty("levels", out _));
        return new MixerOutput(
            end.GetProperty("levels").EnumerateArray().Select(l => l.GetDouble()).ToArray(),
            end.GetProperty("mixedAt").EnumerateArray().Select(t => t.GetDouble()).ToArray(),
            end.GetProperty("stretchFrames").GetInt32());
    }

    /// <summary>
    /// How far the mixer fell behind real time over the run, and in how many falls. It runs ahead
    /// at first, filling the server's buffer, then as the server asks; each stretch mixed later than
    /// that pace is time the server played silence for want of the mix.
    /// </summary>
    public (double Seconds, int Falls) FellBehind(int rate)
    {
        var lag = MixedAt.Select((at, i) => at - ((i + 1) * StretchFrames / (double)rate)).ToArray();
        if (lag.Length == 0)
        {
            return (0, 0);
        }

        // The mixer works in the server's bursts, so a stretch can come late and the next early: a
        // fall is a new most-behind, past the last by more than that jitter.
        var falls = 0;
        var most = lag.Min();
        foreach (var l in lag.SkipWhile(l => l > most))
        {
            if (l > most + FallSeconds)
            {
                falls++;
                most = l;
            }
        }

        return (Math.Max(0, lag[^1] - lag.Min()), falls);
    }
}
