namespace Granwalk.Engine.Platform;

/// <summary>
/// The game's uniform random numbers, from one generator that <see cref="Seed"/> makes repeatable
/// (the app's <c>--seed</c>). Any thread; a draw takes a lock and allocates nothing.
/// </summary>
public static class Rand
{
    private const int FloatSteps = 1 << 24;

    private static readonly Lock s_gate = new();
    private static Random s_random = new();

    /// <summary>Restarts the generator so the same calls give the same numbers.</summary>
    public static void Seed(int seed)
    {
        lock (s_gate)
        {
            s_random = new Random(seed);
        }
    }

    /// <summary>A float from 0 to 1, both included, in steps of 2^-24.</summary>
    public static float Value
    {
        get
        {
            lock (s_gate)
            {
                return s_random.Next(FloatSteps + 1) / (float)FloatSteps;
            }
        }
    }

    /// <summary>An int from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        lock (s_gate)
        {
            return s_random.Next(minInclusive, maxExclusive);
        }
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="maxInclusive"/>, both included.</summary>
    public static float Range(float min, float maxInclusive)
    {
        var t = Value;
        var value = min + ((maxInclusive - min) * t);
        // Rounding can step just past either end; the ends themselves are reachable.
        return min <= maxInclusive ? Math.Clamp(value, min, maxInclusive) : Math.Clamp(value, maxInclusive, min);
    }
}
