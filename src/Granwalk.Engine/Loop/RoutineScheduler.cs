/*
 * Runs routines cooperatively on the loop's thread of control. Starting one runs its body at once
 * to its first yield, and the yielded value decides where it waits: in the frame queue for frames,
 * times and conditions, in the fixed queue for physics steps, or in no queue while a child routine
 * runs. Each resume pass swaps its pair of lists and steps what is ready. Finishing a routine
 * leaves any queue entry behind, and the passes skip it by its done flag.
 */
using System.Collections;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Loop;

/// <summary>
/// Runs frame routines: <c>null</c> and timed waits resume after <c>Update</c>, physics-step waits at
/// the end of the next step. An exception ends only the routine that threw (logged as an error).
/// Steady state allocates nothing: routines move between two reused lists.
/// </summary>
internal sealed class RoutineScheduler(PlayerLoop loop)
{
    /// <summary>
    /// New waits go only to the Next list, so a pass can step routines while it enumerates the
    /// other list, and one that yields again waits for a later pass.
    /// </summary>
    private List<Routine> _frame = [];
    private List<Routine> _frameNext = [];
    private List<Routine> _fixed = [];
    private List<Routine> _fixedNext = [];
    private readonly List<Routine> _all = [];

    /// <summary>Routines running now.</summary>
    public int Count => _all.Count;

    /// <summary>
    /// The returned routine may already be done: the owner was inactive, or the body ended before
    /// its first wait.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: the object \"{owner.GameObject.Name}\" is inactive.");
            routine.IsDone = true;
            return routine;
        }

        // Listed before the first step, so the body can already be found and stopped while it
        // runs.
        _all.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Behaviour owner, IEnumerator body)
    {
        for (var i = 0; i < _all.Count; i++)
        {
            var routine = _all[i];
            if (ReferenceEquals(routine.Body, body) && ReferenceEquals(routine.Owner, owner))
            {
                Finish(routine);
                return;
            }
        }
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsDone)
        {
            Finish(routine);
        }
    }

    public void StopAll(Behaviour owner)
    {
        // Backwards, because Finish removes the entry and shifts the later ones down.
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            if (i < _all.Count && ReferenceEquals(_all[i].Owner, owner))
            {
                Finish(_all[i]);
            }
        }
    }

    /// <summary>After Update: resume routines waiting a frame, a time or a condition.</summary>
    public void ResumeFrame()
    {
        (_frame, _frameNext) = (_frameNext, _frame);
        var time = loop.Time.GameTime;
        var real = loop.Time.RealtimeSinceStartup;
        foreach (var routine in _frame)
        {
            if (routine.IsDone)
            {
                continue;
            }

            // The tolerance absorbs rounding in the clocks: a 0.5 second wait begun at 10 is ready
            // at 10.4999995 instead of a frame later.
            var ready = routine.Wait switch
            {
                RoutineWait.Frame => true,
                RoutineWait.GameTime => time + 1e-6 >= routine.ResumeAt,
                RoutineWait.RealTime => real + 1e-6 >= routine.ResumeAt,
                RoutineWait.Condition => Check((Func<bool>)routine.WaitTarget!),
                _ => true,
            };

            if (ready)
            {
                Step(routine);
            }
            else
            {
                _frameNext.Add(routine);
            }
        }

        _frame.Clear();
    }

    /// <summary>At the end of a physics step: resume routines waiting for it.</summary>
    public void ResumeFixed()
    {
        (_fixed, _fixedNext) = (_fixedNext, _fixed);
        foreach (var routine in _fixed)
        {
            if (!routine.IsDone)
            {
                Step(routine);
            }
        }

        _fixed.Clear();
    }

    private static bool Check(Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // A condition that throws counts as met, so the routine goes on and the error is not
            // logged again every frame.
            return true;
        }
    }

    private void Step(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            more = false;
        }

        // Checked before Schedule, which would queue the stopped routine or start an enumerator it
        // yielded.
        if (routine.IsDone)
        {
            // Stopped from inside its own slice.
            return;
        }

        if (!more)
        {
            Finish(routine);
            return;
        }

        Schedule(routine, routine.Body.Current);
    }

    private void Schedule(Routine routine, object? yielded)
    {
        switch (yielded)
        {
            case null:
                routine.Wait = RoutineWait.Frame;
                _frameNext.Add(routine);
                break;
            case WaitForFixedUpdate:
                routine.Wait = RoutineWait.Fixed;
                _fixedNext.Add(routine);
                break;
            case WaitForSeconds wait:
                routine.Wait = RoutineWait.GameTime;
                // Game time stands still at time scale 0, so a pause holds this wait.
                routine.ResumeAt = loop.Time.GameTime + wait.Seconds;
                _frameNext.Add(routine);
                break;
            case WaitForSecondsRealtime wait:
                routine.Wait = RoutineWait.RealTime;
                routine.ResumeAt = loop.Time.RealtimeSinceStartup + wait.Seconds;
                _frameNext.Add(routine);
                break;
            case WaitUntil until:
                routine.Wait = RoutineWait.Condition;
                routine.WaitTarget = until.Condition;
                _frameNext.Add(routine);
                break;
            case Routine child:
                WaitForChild(routine, child);
                break;
            case IEnumerator nested:
                // The nested body runs to its first yield here, within the parent's step, as a
                // separate routine of the same owner.
                WaitForChild(routine, Start(routine.Owner, nested));
                break;
            default:
                routine.Wait = RoutineWait.Frame;
                _frameNext.Add(routine);
                break;
        }
    }

    private void WaitForChild(Routine routine, Routine child)
    {
        // A finished child will not wake anyone later, so the parent takes a frame wait instead.
        if (child.IsDone)
        {
            routine.Wait = RoutineWait.Frame;
            _frameNext.Add(routine);
            return;
        }

        routine.Wait = RoutineWait.Child;
        child.Parent = routine;
    }

    /// <summary>
    /// Wakes a waiting parent in the next frame pass, whether the routine ended, threw or was
    /// stopped. It does not reach downwards: a child outlives a stopped parent.
    /// </summary>
    private void Finish(Routine routine)
    {
        routine.IsDone = true;
        _all.Remove(routine);
        var parent = routine.Parent;
        if (parent is not null && !parent.IsDone)
        {
            routine.Parent = null;
            parent.Wait = RoutineWait.Frame;
            _frameNext.Add(parent);
        }
    }
}
