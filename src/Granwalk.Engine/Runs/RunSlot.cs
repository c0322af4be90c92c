namespace Granwalk.Engine.Runs;

/// <summary>
/// A place in every run for one static surface's state (<typeparamref name="T"/>, made on first use
/// in each run). Kept in a static readonly field of the surface; <see cref="Value"/> is a
/// thread-static read and an array index, with no lookup and no allocation once made.
/// </summary>
public sealed class RunSlot<T>
    where T : class, new()
{
    private readonly int _index = RunSlots.Next();

    /// <summary>The current run's state.</summary>
    public T Value => GameRun.Current.Get<T>(_index);

    /// <summary>The state <paramref name="run"/> keeps here (for work that captured its run).</summary>
    public T In(GameRun run) => run.Get<T>(_index);
}

/// <summary>Hands out slot indexes. Process-wide: the index of a surface is the same in every run.</summary>
internal static class RunSlots
{
    private static int s_count;

    public static int Count => Volatile.Read(ref s_count);

    public static int Next() => Interlocked.Increment(ref s_count) - 1;
}
