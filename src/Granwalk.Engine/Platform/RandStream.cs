using System.Globalization;
using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Platform;

/// <summary>
/// One seeded stream of uniform random numbers. Its position is its seed and the number of draws made
/// from it, which the run's state hash covers, so a draw made where it should not be shows up at once.
/// Give each source of draws that runs at moments the game does not decide (a focus change, a reply
/// from outside) a stream of its own, so it cannot move the others. Any thread; a draw takes a lock
/// and allocates nothing.
/// </summary>
public sealed class RandStream : IStateDigestPart
{
    private const int FloatSteps = 1 << 24;

    private readonly Lock _gate = new();
    private Random _random;
    private int _seed;
    private long _draws;

    /// <summary>Creates a stream named <paramref name="name"/> (for the state description) on <paramref name="seed"/>.</summary>
    public RandStream(string name, int seed)
    {
        Name = name;
        _seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The stream's name.</summary>
    public string Name { get; }

    /// <summary>The seed the stream was last started on.</summary>
    public int Seed
    {
        get
        {
            lock (_gate)
            {
                return _seed;
            }
        }
    }

    /// <summary>Draws made since the stream was last started.</summary>
    public long Draws
    {
        get
        {
            lock (_gate)
            {
                return _draws;
            }
        }
    }

    /// <summary>A float from 0 to 1, both included, in steps of 2^-24.</summary>
    public float Value
    {
        get
        {
            lock (_gate)
            {
                _draws++;
                return _random.Next(FloatSteps + 1) / (float)FloatSteps;
            }
        }
    }

    /// <summary>Restarts the stream so the same calls give the same numbers.</summary>
    public void Reseed(int seed)
    {
        lock (_gate)
        {
            _seed = seed;
            _draws = 0;
            _random = new Random(seed);
        }
    }

    /// <summary>A double from 0 up to, not including, 1.</summary>
    public double Fraction()
    {
        lock (_gate)
        {
            _draws++;
            return _random.NextDouble();
        }
    }

    /// <summary>An int from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> when the range is empty (no draw).</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        lock (_gate)
        {
            _draws++;
            return _random.Next(minInclusive, maxExclusive);
        }
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="maxInclusive"/>, both included.</summary>
    public float Range(float min, float maxInclusive)
    {
        var t = Value;
        var value = min + ((maxInclusive - min) * t);
        // Rounding can step just past either end; the ends themselves are reachable.
        return min <= maxInclusive ? Math.Clamp(value, min, maxInclusive) : Math.Clamp(value, maxInclusive, min);
    }

    /// <inheritdoc />
    public void Hash(ref ulong hash)
    {
        lock (_gate)
        {
            StateDigest.Mix(ref hash, Name);
            StateDigest.Mix(ref hash, (long)_seed);
            StateDigest.Mix(ref hash, _draws);
        }
    }

    /// <inheritdoc />
    public void Describe(List<string> lines)
    {
        lock (_gate)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"random {Name} seed={_seed} draws={_draws}"));
        }
    }
}
