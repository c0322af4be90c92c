using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Tweening;

/// <summary>
/// Tweens, pauses and callbacks run one after another (or side by side with <see cref="Join"/>) as one
/// tween: it completes after its last step, and can itself be delayed, looped and killed. Its steps
/// are no longer scheduled on their own; each reads its start value when its step begins. Build it in
/// one go on the main thread, before it starts (the frame after it is made). Linear ease by default.
/// A handle, like <see cref="Tween"/>: the sequence and its steps go back to the pool together.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(SequenceCore core)
    {
        _tween = new Tween(core);
    }

    /// <summary>True from creation until the sequence completes or is killed.</summary>
    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>True once the sequence has run its last step (or was killed with completion).</summary>
    public bool IsComplete => _tween.IsComplete;

    /// <summary>The sequence as a tween: to delay, loop or kill it, or to make it a step of another.</summary>
    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    /// <summary>Adds a tween that starts when everything before it has finished.</summary>
    /// <exception cref="ArgumentException">The tween has started, ended, is endless or is already a step.</exception>
    public Sequence Append(Tween tween)
    {
        Core().Append(Step(tween));
        return this;
    }

    /// <summary>Adds a tween that starts together with the step added last.</summary>
    /// <exception cref="ArgumentException">The tween has started, ended, is endless or is already a step.</exception>
    public Sequence Join(Tween tween)
    {
        Core().Join(Step(tween));
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> of game time.</summary>
    /// <exception cref="InvalidOperationException">The sequence has started or ended.</exception>
    public Sequence AppendInterval(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Core().AppendInterval(seconds);
        return this;
    }

    /// <summary>Adds an action that runs once everything before it has finished.</summary>
    /// <exception cref="InvalidOperationException">The sequence has started or ended.</exception>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Core().AppendCallback(callback);
        return this;
    }

    /// <summary>Sets the action run once after the last step (see <see cref="Tween.OnComplete"/>).</summary>
    public Tween OnComplete(Action action) => _tween.OnComplete(action);

    /// <summary>Kills the sequence and its steps (see <see cref="Tween.Kill"/>).</summary>
    public void Kill(bool complete = false) => _tween.Kill(complete);

    private static TweenCore Step(Tween tween)
        => tween.Live ?? throw new ArgumentException("Only a fresh tween that is not yet a step can be added to a sequence.", nameof(tween));

    private SequenceCore Core()
        => _tween.Live as SequenceCore ?? throw new InvalidOperationException("Steps are added before the sequence starts.");
}

/// <summary>The state behind a <see cref="Sequence"/> handle; its steps' cores go back to the pool with it.</summary>
internal sealed class SequenceCore : TweenCore
{
    private readonly List<Step> _steps = new(8);
    private double _end;
    private double _lastStart;
    private double _lastTime = -1;

    public SequenceCore()
        : base(TweenKind.Sequence)
    {
    }

    public void Init() => Init(null, 0, Ease.Linear);

    /// <summary>Gives each step's core back to the pool (a step that is a sequence gives back its own steps too).</summary>
    public void ReleaseSteps(TweenRunner runner)
    {
        foreach (var step in _steps)
        {
            if (step.Tween is { } tween)
            {
                runner.Release(tween);
            }
        }
    }

    public void Append(TweenCore tween)
    {
        Adopt(tween);
        _lastStart = _end;
        _steps.Add(new Step(_end, tween, null));
        Grow(_end + tween.TotalDuration);
    }

    public void Join(TweenCore tween)
    {
        Adopt(tween);
        _steps.Add(new Step(_lastStart, tween, null));
        Grow(Math.Max(_end, _lastStart + tween.TotalDuration));
    }

    public void AppendInterval(float seconds)
    {
        ThrowIfStarted();
        _lastStart = _end;
        Grow(_end + seconds);
    }

    public void AppendCallback(Action callback)
    {
        ThrowIfStarted();
        _lastStart = _end;
        _steps.Add(new Step(_end, null, callback));
    }

    /// <summary>Kills the steps that animate <paramref name="node"/>; the sequence itself runs on.</summary>
    internal int KillStepsOf(Transform node)
    {
        var killed = 0;
        foreach (var step in _steps)
        {
            if (step.Tween is { IsPlaying: true } tween && tween.Target == node)
            {
                tween.MarkKilled();
                killed++;
            }
            else if (step.Tween is SequenceCore { IsPlaying: true } inner)
            {
                killed += inner.KillStepsOf(node);
            }
        }

        return killed;
    }

    private protected override void Begin()
    {
    }

    private protected override void Apply(float t)
    {
        var time = t * DurationSeconds;
        if (t >= 1f)
        {
            time = _end;
        }

        // Going back (a yoyo leg or a restarted loop): steps not reached yet return to their start,
        // the latest first, so an earlier step on the same value has the last word.
        for (var i = _steps.Count - 1; i >= 0; i--)
        {
            var step = _steps[i];
            if (time < step.Start && step.Tween is { HasStarted: true } earlier && !earlier.IsKilled)
            {
                earlier.Goto(0);
            }
        }

        foreach (var step in _steps)
        {
            if (step.Start > time)
            {
                break;
            }

            if (step.Callback is not null)
            {
                if (step.Start > _lastTime)
                {
                    SafeInvoke(step.Callback);
                }

                continue;
            }

            var tween = step.Tween!;
            if (tween.IsKilled)
            {
                continue;
            }

            if (tween.IsTargetGone)
            {
                tween.MarkKilled();
                continue;
            }

            var local = Math.Min(time - step.Start, tween.TotalDuration);
            tween.Goto(local);
            if (local >= tween.TotalDuration)
            {
                tween.Finish();
            }
        }

        _lastTime = time;
    }

    private protected override void OnRecycle()
    {
        _steps.Clear();
        _end = 0;
        _lastStart = 0;
        _lastTime = -1;
    }

    private protected override void OnKilled()
    {
        foreach (var step in _steps)
        {
            step.Tween?.MarkKilled();
        }
    }

    private void Adopt(TweenCore tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (ReferenceEquals(tween, this) || tween.Owner is not null || tween.HasStarted || !tween.IsPlaying)
        {
            throw new ArgumentException("Only a fresh tween that is not yet a step can be added to a sequence.", nameof(tween));
        }

        if (double.IsPositiveInfinity(tween.TotalDuration))
        {
            throw new ArgumentException("An endless tween cannot be a step of a sequence.", nameof(tween));
        }

        tween.Owner = this;
    }

    private void Grow(double end)
    {
        _end = end;
        SetDuration(end);
    }

    private void ThrowIfStarted()
    {
        if (HasStarted || !IsPlaying)
        {
            throw new InvalidOperationException("Steps are added before the sequence starts.");
        }
    }

    private readonly record struct Step(double Start, TweenCore? Tween, Action? Callback);
}
