using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Platform;

/// <summary>
/// The game's uniform random numbers. The static draws come from the game's own stream; other sources
/// take a named stream of their own (<see cref="Stream"/>). <see cref="Seed"/> (the app's <c>--seed</c>)
/// restarts every stream, each on a seed of its own derived from the run's, so the same run repeats in
/// any process. Any thread; a draw takes a lock and allocates nothing.
/// </summary>
public static class Rand
{
    /// <summary>The seed every stream starts on before the run sets one.</summary>
    public const int DefaultSeed = 1;

    private static readonly RunSlot<State> s_state = new();

    /// <summary>The game's stream (the one the static draws use).</summary>
    public static RandStream Game => s_state.Value.Game;

    /// <summary>A float from 0 to 1, both included, in steps of 2^-24.</summary>
    public static float Value => s_state.Value.Game.Value;

    /// <summary>Restarts every stream so the same calls give the same numbers; the game's stream starts on <paramref name="seed"/> itself.</summary>
    public static void Seed(int seed)
    {
        var state = s_state.Value;
        lock (state.Gate)
        {
            state.Seed = seed;
            foreach (var stream in state.Streams)
            {
                stream.Reseed(SeedFor(stream.Name, seed));
            }
        }
    }

    /// <summary>
    /// The stream named <paramref name="name"/>, made on first use on the run's seed. A stream is
    /// named after the one source that draws from it ("crosspromo", "ads").
    /// </summary>
    public static RandStream Stream(string name)
    {
        var state = s_state.Value;
        lock (state.Gate)
        {
            foreach (var stream in state.Streams)
            {
                if (stream.Name == name)
                {
                    return stream;
                }
            }

            var made = new RandStream(name, SeedFor(name, state.Seed));
            state.Streams.Add(made);
            return made;
        }
    }

    /// <summary>Mixes every stream's position into the state hash, the game's first; allocates nothing.</summary>
    internal static void HashStreams(ref ulong hash)
    {
        var state = s_state.Value;
        lock (state.Gate)
        {
            for (var i = 0; i < state.Streams.Count; i++)
            {
                state.Streams[i].Hash(ref hash);
            }
        }
    }

    /// <summary>One description line per stream.</summary>
    internal static void DescribeStreams(List<string> lines)
    {
        var state = s_state.Value;
        lock (state.Gate)
        {
            foreach (var stream in state.Streams)
            {
                stream.Describe(lines);
            }
        }
    }

    /// <summary>An int from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) => s_state.Value.Game.Range(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="maxInclusive"/>, both included.</summary>
    public static float Range(float min, float maxInclusive) => s_state.Value.Game.Range(min, maxInclusive);

    /// <summary>The seed of a named stream: the run's seed mixed with the name's FNV-1a hash (stable in every process, unlike string hashing).</summary>
    private static int SeedFor(string name, int seed)
    {
        if (name == "game")
        {
            return seed;
        }

        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return unchecked((int)(hash ^ ((uint)seed * 2654435761u)));
    }

    private sealed class State
    {
        public readonly Lock Gate = new();
        public readonly RandStream Game;
        public readonly List<RandStream> Streams;
        public int Seed = DefaultSeed;

        public State()
        {
            Game = new RandStream("game", DefaultSeed);
            Streams = [Game];
        }
    }
}
