using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Tweening;

/// <summary>
/// A value animated over time: made by the transform extensions (<see cref="TransformTweens"/>),
/// <see cref="Tweens.To"/> or <see cref="Tweens.Sequence"/>, and advanced by the player loop once per
/// frame, after engine-loop tasks and before <c>LateUpdate</c>, with scaled frame time. The start value
/// is read when the tween actually starts (after its delay, or when its sequence step begins), so it
/// sees changes made after the tween was made. Main thread only. Advancing a running tween allocates
/// nothing; making one allocates the tween object.
/// </summary>
public abstract class Tween
{
    // Float frame times summed in double can land a hair short of an exact total.
    private const double EndTolerance = 1e-6;

    private Action? _onComplete;
    private double _duration;
    private double _delay;
    private double _position;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease;
    private State _state;

    private protected Tween(Transform? target, double duration, Ease ease)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        if (double.IsNaN(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration must be a number.");
        }

        Target = target;
        _duration = duration;
        _ease = ease;
    }

    private enum State
    {
        Running,
        Complete,
        Killed,
    }

    /// <summary>The scene node this tween animates, or null for a sequence or a value tween.</summary>
    public Transform? Target { get; }

    /// <summary>Seconds of one loop (one pass from start to end value).</summary>
    public float Duration => (float)_duration;

    /// <summary>Seconds from the moment the tween is scheduled to its end: delay plus every loop; infinite when endless.</summary>
    public double TotalDuration => _loops < 0 ? double.PositiveInfinity : _delay + (_loops * _duration);

    /// <summary>True from creation until the tween completes, is killed or its target is destroyed (a delay counts as playing).</summary>
    public bool IsPlaying => _state == State.Running;

    /// <summary>True once the tween has run its last loop (or was killed with completion).</summary>
    public bool IsComplete => _state == State.Complete;

    /// <summary>True once the tween has read its start value and begun to move.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Set when a sequence step was killed with completion: its sequence stops driving it.</summary>
    private bool IsCut { get; set; }

    /// <summary>The sequence this tween is a step of, or null when the loop schedules it by itself.</summary>
    internal Sequence? Owner { get; set; }

    /// <summary>Sets the easing curve (transform tweens default to <see cref="Ease.OutQuad"/>).</summary>
    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>
    /// Plays the tween <paramref name="count"/> times (-1: endless, never completes). One loop is one pass
    /// of the duration: 4 yoyo loops of 0.5 s take 2 s and end on the start value.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is 0 or below -1.</exception>
    /// <exception cref="InvalidOperationException">The tween is already a step of a sequence.</exception>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count == 0 || count < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Loops are -1 (endless) or at least 1.");
        }

        ThrowIfTimingFixed();
        _loops = count;
        _loopType = type;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> of game time before starting (and before reading the start value).</summary>
    /// <exception cref="InvalidOperationException">The tween has started or is a step of a sequence.</exception>
    public Tween SetDelay(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        ThrowIfTimingFixed();
        _delay = seconds;
        return this;
    }

    /// <summary>Sets the action run once after the last loop (replacing an earlier one). Kill without completion skips it.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>
    /// Stops the tween now. Without <paramref name="complete"/> the values stay where they are and no
    /// completion runs; with it the tween jumps to its end value (an endless one stays put) and its
    /// completion runs. Nothing happens when it has already ended.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_state != State.Running)
        {
            return;
        }

        if (!complete)
        {
            MarkKilled();
            return;
        }

        if (_loops >= 0 && !IsTargetGone)
        {
            Goto(TotalDuration);
        }

        // A step ended early is no longer driven by its sequence.
        IsCut = Owner is not null;
        Finish();
    }

    /// <summary>True once killed without completion, or, as a step of a sequence, killed at all.</summary>
    internal bool IsKilled => _state == State.Killed || IsCut;

    internal double DurationSeconds => _duration;

    internal bool IsTargetGone => Target is not null && !Target.IsAlive;

    /// <summary>Moves a tween the loop schedules by itself; called by the runner once per frame.</summary>
    internal void Advance(float deltaTime)
    {
        if (IsTargetGone)
        {
            MarkKilled();
            return;
        }

        _position += deltaTime;
        var total = TotalDuration;
        if (_loops < 0)
        {
            // Endless: keep the clock inside one there-and-back cycle so precision never decays.
            var cycle = 2 * _duration;
            var play = _position - _delay;
            if (cycle > 0 && play >= cycle)
            {
                _position -= Math.Floor(play / cycle) * cycle;
            }
        }
        else if (_position + EndTolerance >= total)
        {
            _position = total;
        }

        Goto(_position);
        if (_loops >= 0 && _position >= total && _state == State.Running)
        {
            Finish();
        }
    }

    /// <summary>Shows the tween as it is <paramref name="time"/> seconds after it was scheduled (delay included).</summary>
    internal void Goto(double time)
    {
        if (time < _delay)
        {
            if (HasStarted)
            {
                Apply(0f);
            }

            return;
        }

        if (!HasStarted)
        {
            HasStarted = true;
            Begin();
        }

        var play = time - _delay;
        float fraction;
        if (_duration <= 0 || (_loops >= 0 && play >= _loops * _duration))
        {
            fraction = _loopType == LoopType.Yoyo && (_loops & 1) == 0 ? 0f : 1f;
        }
        else
        {
            var cycle = Math.Floor(play / _duration);
            var local = (float)((play - (cycle * _duration)) / _duration);
            fraction = _loopType == LoopType.Yoyo && ((long)cycle & 1) == 1 ? 1f - local : local;
        }

        Apply(Easing.Evaluate(_ease, fraction));
    }

    /// <summary>Marks the tween complete and runs its completion once; an exception there is logged.</summary>
    internal void Finish()
    {
        if (_state != State.Running)
        {
            return;
        }

        _state = State.Complete;
        var action = _onComplete;
        _onComplete = null;
        SafeInvoke(action);
    }

    /// <summary>Ends the tween silently (its target is gone, or its sequence was killed).</summary>
    internal void MarkKilled()
    {
        if (_state == State.Running)
        {
            _state = State.Killed;
            OnKilled();
        }
    }

    internal static void SafeInvoke(Action? action)
    {
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Changes the length of one loop (a sequence grows as steps are added).</summary>
    private protected void SetDuration(double seconds) => _duration = seconds;

    /// <summary>Schedules the tween with the current loop's runner.</summary>
    private protected void Schedule() => PlayerLoop.Current.Tweens.Add(this);

    /// <summary>Reads the start value; runs once, when the tween starts.</summary>
    private protected abstract void Begin();

    /// <summary>Writes the value at eased progress <paramref name="t"/> (0 start, 1 end; may overshoot).</summary>
    private protected abstract void Apply(float t);

    /// <summary>Runs when the tween is killed without completion.</summary>
    private protected virtual void OnKilled()
    {
    }

    private void ThrowIfTimingFixed()
    {
        if (Owner is not null)
        {
            throw new InvalidOperationException("The tween is a step of a sequence: set its loops and delay before appending it.");
        }

        if (HasStarted)
        {
            throw new InvalidOperationException("The tween has already started.");
        }
    }
}
