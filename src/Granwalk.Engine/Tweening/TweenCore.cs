using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Tweening;

/// <summary>
/// The state behind a <see cref="Tween"/> handle. Cores come from their loop's pool and go back to it
/// once they have ended and left the loop (a sequence's steps with their sequence); each return bumps
/// <see cref="Version"/>, so handles to the ended tween stop reaching it.
/// </summary>
internal abstract class TweenCore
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

    private int _endedVersion = -1;
    private bool _endedComplete;

    private protected TweenCore(TweenKind kind)
    {
        Kind = kind;
    }

    private enum State
    {
        Running,
        Complete,
        Killed,
    }

    /// <summary>Which pool the core goes back to.</summary>
    public TweenKind Kind { get; }

    /// <summary>Bumped each time the core goes back to its pool.</summary>
    public int Version { get; private set; }

    /// <summary>The scene node this tween animates, or null for a sequence or a value tween.</summary>
    public Transform? Target { get; private set; }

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
    internal SequenceCore? Owner { get; set; }

    public void SetEase(Ease ease) => _ease = ease;

    public void SetLoops(int count, LoopType type)
    {
        ThrowIfTimingFixed();
        _loops = count;
        _loopType = type;
    }

    public void SetDelay(float seconds)
    {
        ThrowIfTimingFixed();
        _delay = seconds;
    }

    public void OnComplete(Action action) => _onComplete = action;

    /// <summary>True when the handle made at <paramref name="version"/> belongs to a tween that completed (it may have gone back to the pool since).</summary>
    public bool CompletedAt(int version) => version == Version ? IsComplete : version == _endedVersion && _endedComplete;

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

    /// <summary>Readies a core from the pool (or a new one) for a fresh tween.</summary>
    private protected void Init(Transform? target, double duration, Ease ease)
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

    /// <summary>Forgets the ended tween so the core can be handed out again; stale handles stop reaching it.</summary>
    internal void Recycle()
    {
        _endedVersion = Version;
        _endedComplete = IsComplete;
        Version++;
        Target = null;
        Owner = null;
        _onComplete = null;
        _duration = 0;
        _delay = 0;
        _position = 0;
        _loops = 1;
        _loopType = LoopType.Restart;
        _state = State.Running;
        HasStarted = false;
        IsCut = false;
        OnRecycle();
    }

    /// <summary>Drops the subclass's references (nodes, delegates, steps) before the core waits in its pool.</summary>
    private protected abstract void OnRecycle();

    /// <summary>Changes the length of one loop (a sequence grows as steps are added).</summary>
    private protected void SetDuration(double seconds) => _duration = seconds;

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
