using System.Runtime.CompilerServices;

namespace Granwalk.Engine.Runs;

/// <summary>
/// One game run's state: the loop, the clocks, the log, the store, the caches, the services and the
/// stand-ins each keep theirs in a slot of the run, and the static surfaces read the current run's.
/// A run is entered on the thread that drives it (<see cref="Enter"/>); a thread that entered none
/// reads <see cref="Default"/>, so a process that plays one game never has to make one. Work that
/// leaves the thread captures its run and enters it where it lands; a run is driven by one thread at a time.
/// </summary>
public sealed class GameRun
{
    // Per thread by design: each thread reads the run it entered.
    [ThreadStatic]
    private static GameRun? s_current;

    private readonly Lock _gate = new();
    private object?[] _slots = new object?[RunSlots.Count + 8];

    /// <summary>The process's own run: the one every thread reads until it enters another.</summary>
    public static GameRun Default { get; } = new();

    /// <summary>The run this thread entered last, else <see cref="Default"/>. A thread-static read.</summary>
    public static GameRun Current => s_current ?? Default;

    /// <summary>
    /// Makes this the calling thread's run until the scope is disposed, which puts back the one
    /// before. Any thread, any number of times (a worker doing this run's work enters it too).
    /// </summary>
    public Scope Enter()
    {
        var previous = s_current;
        s_current = this;
        return new Scope(previous);
    }

    /// <summary>The state a slot keeps in this run, made on first use. No lock once made.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>(int index)
        where T : class, new()
    {
        var slots = Volatile.Read(ref _slots);
        return (uint)index < (uint)slots.Length && slots[index] is { } made ? Unsafe.As<T>(made) : Make<T>(index);
    }

    private T Make<T>(int index)
        where T : class, new()
    {
        lock (_gate)
        {
            var slots = _slots;
            if (index >= slots.Length)
            {
                // Slots are handed out as types first run, so a run may meet one made after it.
                Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
            }

            if (slots[index] is not T made)
            {
                made = new T();
                slots[index] = made;
            }

            Volatile.Write(ref _slots, slots);
            return made;
        }
    }

    /// <summary>The time a thread spends in a run; disposing it returns the thread to the run it was in before.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly GameRun? _previous;

        internal Scope(GameRun? previous) => _previous = previous;

        /// <inheritdoc />
        public void Dispose() => s_current = _previous;
    }
}
