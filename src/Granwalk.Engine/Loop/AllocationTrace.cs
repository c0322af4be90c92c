using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Loop;

/// <summary>
/// Attributes each frame's managed allocations to what made them: the behaviour type whose callback
/// ran (outermost call only), else the loop phase (fixed steps, the physics step with its contact
/// callbacks, routines, tasks, posts, tweens, cameras, drawing, destroys, scene activation, the
/// end-of-frame flushes). Off unless a run asks for it (<see cref="PlayerLoop.Allocations"/>): it
/// reads the thread's allocation counter around every callback. Its own bookkeeping is kept out of
/// the figures and allocates nothing once its table has held every cause. Main thread.
/// </summary>
public sealed class AllocationTrace
{
    private readonly Dictionary<object, long> _frame = new(64);
    private object _phase = Phases.Input;
    private long _mark;
    private int _depth;

    /// <summary>Bytes by cause (a behaviour <see cref="Type"/> or a phase name) in the frame last ended.</summary>
    public IReadOnlyDictionary<object, long> Frame => _frame;

    /// <summary>Names a cause for a report: a behaviour type's name or the phase's.</summary>
    public static string NameOf(object cause) => cause is Type type ? type.Name : (string)cause;

    internal void BeginFrame()
    {
        _frame.Clear();
        _phase = Phases.Input;
        _depth = 0;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void Phase(string next)
    {
        Add(_phase, GC.GetAllocatedBytesForCurrentThread() - _mark);
        _phase = next;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    internal long EnterCall()
    {
        _depth++;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    internal void LeaveCall(Behaviour behaviour, long before)
    {
        if (--_depth > 0)
        {
            return;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes > 0)
        {
            Add(behaviour.GetType(), bytes);

            // Those bytes are the behaviour's, not the phase's it ran in.
            _mark += bytes;
        }
    }

    internal void EndFrame() => Phase(Phases.Input);

    /// <summary>Adds bytes the host measured around its own work after the frame ended (the replay's recording).</summary>
    public void AddAfterFrame(string cause, long bytes) => Add(cause, bytes);

    private void Add(object cause, long bytes)
    {
        if (bytes > 0)
        {
            _frame[cause] = _frame.GetValueOrDefault(cause) + bytes;
        }
    }

    /// <summary>The phase names the loop reports.</summary>
    internal static class Phases
    {
        public const string Input = "input and focus";
        public const string Fixed = "fixed steps";
        public const string Physics = "physics step and contact callbacks";
        public const string FixedTasks = "fixed-step routines and tasks";
        public const string Frame = "routines, delayed calls and tasks";
        public const string Posts = "main-thread posts";
        public const string Tweens = "tweens";
        public const string Cameras = "cameras";
        public const string Render = "drawing";
        public const string Destroys = "destroys and scene activation";
        public const string Flush = "end-of-frame flushes";
    }
}
