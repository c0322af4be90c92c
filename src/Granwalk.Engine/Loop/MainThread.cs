using System.Collections.Concurrent;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Loop;

/// <summary>
/// The main thread's synchronisation context: work posted from any thread runs on the main thread,
/// in order, when the loop pumps it once per frame (after routines, before tweens).
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly object _foreignGate = new();
    private long _foreignPosts;

    /// <summary>The managed id of the thread that pumps this context.</summary>
    public int ThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    /// <summary>Items waiting to run.</summary>
    public int Pending => _queue.Count;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        var foreign = Environment.CurrentManagedThreadId != ThreadId;
        lock (_foreignGate)
        {
            if (foreign)
            {
                _foreignPosts++;
            }

            Monitor.PulseAll(_foreignGate);
        }
    }

    /// <summary>
    /// Blocks until something is waiting to run or <paramref name="limit"/> passes; false on the limit.
    /// Lets a driver without a frame clock (a test) wait for work from other threads instead of polling.
    /// </summary>
    public bool WaitForPost(TimeSpan limit)
    {
        var started = CostClock.Timestamp;
        lock (_foreignGate)
        {
            while (_queue.IsEmpty)
            {
                var left = limit - CostClock.Elapsed(started);
                if (left <= TimeSpan.Zero || !Monitor.Wait(_foreignGate, left))
                {
                    return !_queue.IsEmpty;
                }
            }

            return true;
        }
    }

    /// <summary>How many posts came from other threads so far (work finishing off the main thread).</summary>
    public long ForeignPosts
    {
        get
        {
            lock (_foreignGate)
            {
                return _foreignPosts;
            }
        }
    }

    /// <summary>
    /// Blocks the calling thread until another thread has posted more than <paramref name="seen"/>
    /// items in all, at most <paramref name="timeout"/>; false when none came. For a host (or a test)
    /// with nothing to do until another thread's result arrives; the main thread's own posts do not count.
    /// </summary>
    public bool WaitForForeignPost(long seen, TimeSpan timeout)
    {
        var started = CostClock.Timestamp;
        lock (_foreignGate)
        {
            while (_foreignPosts <= seen)
            {
                var left = timeout - CostClock.Elapsed(started);
                if (left <= TimeSpan.Zero || !Monitor.Wait(_foreignGate, left))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == ThreadId)
        {
            d(state);
            return;
        }

        throw new InvalidOperationException("Send to the main thread would block; post instead.");
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call (items posted meanwhile wait for the next pump).</summary>
    public void Pump()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>
/// Posts work to the current run's main thread from any thread in that run: a worker enters the run
/// it works for (<see cref="Runs.GameRun.Enter"/>) before it posts.
/// </summary>
public static class MainThread
{
    private static readonly RunSlot<Installed> s_installed = new();

    /// <summary>True on the thread that runs the current run's loop.</summary>
    public static bool IsMainThread => s_installed.Value.Context is { } context && Environment.CurrentManagedThreadId == context.ThreadId;

    /// <summary>Runs <paramref name="action"/> on the current run's main thread in the next frame's pump (in post order).</summary>
    public static void Post(Action action)
    {
        var context = s_installed.Value.Context ?? throw new InvalidOperationException("No player loop is running.");
        context.Post(static state => ((Action)state!)(), action);
    }

    internal static void Install(MainThreadContext context)
    {
        context.ThreadId = Environment.CurrentManagedThreadId;
        s_installed.Value.Context = context;
        SynchronizationContext.SetSynchronizationContext(context);
    }

    internal static void Uninstall(MainThreadContext context)
    {
        var installed = s_installed.Value;
        if (ReferenceEquals(installed.Context, context))
        {
            installed.Context = null;
            if (SynchronizationContext.Current == context)
            {
                SynchronizationContext.SetSynchronizationContext(null);
            }
        }
    }

    private sealed class Installed
    {
        public MainThreadContext? Context;
    }
}
