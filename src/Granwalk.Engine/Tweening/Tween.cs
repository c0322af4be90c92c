using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Tweening;

/// <summary>
/// A value animated over time: made by the transform extensions (<see cref="TransformTweens"/>),
/// <see cref="Tweens.To"/> or <see cref="Tweens.Sequence"/>, and advanced by the player loop once per
/// frame, after engine-loop tasks and before <c>LateUpdate</c>, with scaled frame time. The start value
/// is read when the tween actually starts (after its delay, or when its sequence step begins), so it
/// sees changes made after the tween was made. Main thread only.
/// <para>
/// This is a handle: the tween's state comes from its loop's pool and goes back there once the tween
/// has ended, so making and playing tweens allocates nothing once the pool has warmed. A handle kept
/// after its tween ended reads as ended and changes nothing: it can never reach a later tween that
/// reuses the same state. Whether it completed stays known until the tween reusing its state has ended too.
/// </para>
/// </summary>
public readonly struct Tween
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>The scene node this tween animates; null for a sequence, a value tween or once ended and recycled.</summary>
    public Transform? Target => Live?.Target;

    /// <summary>Seconds of one loop (one pass from start to end value); 0 once ended and recycled.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds from the moment the tween is scheduled to its end: delay plus every loop; infinite when endless; 0 once ended and recycled.</summary>
    public double TotalDuration => Live?.TotalDuration ?? 0;

    /// <summary>True from creation until the tween completes, is killed or its target is destroyed (a delay counts as playing).</summary>
    public bool IsPlaying => Live?.IsPlaying ?? false;

    /// <summary>True once the tween has run its last loop (or was killed with completion).</summary>
    public bool IsComplete => _core is not null && _core.CompletedAt(_version);

    /// <summary>True once the tween has read its start value and begun to move.</summary>
    public bool HasStarted => Live?.HasStarted ?? _core is not null;

    /// <summary>The state this handle was made for, or null once that tween ended and its state went back to the pool.</summary>
    internal TweenCore? Live => _core is not null && _core.Version == _version ? _core : null;

    /// <summary>Sets the easing curve (transform tweens default to <see cref="Ease.OutQuad"/>).</summary>
    public Tween SetEase(Ease ease)
    {
        Live?.SetEase(ease);
        return this;
    }

    /// <summary>
    /// Plays the tween <paramref name="count"/> times (-1: endless, never completes). One loop is one pass
    /// of the duration: 4 yoyo loops of 0.5 s take 2 s and end on the start value.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is 0 or below -1.</exception>
    /// <exception cref="InvalidOperationException">The tween has started, ended or is already a step of a sequence.</exception>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count == 0 || count < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Loops are -1 (endless) or at least 1.");
        }

        LiveOrThrow().SetLoops(count, type);
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> of game time before starting (and before reading the start value).</summary>
    /// <exception cref="InvalidOperationException">The tween has started, ended or is a step of a sequence.</exception>
    public Tween SetDelay(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        LiveOrThrow().SetDelay(seconds);
        return this;
    }

    /// <summary>Sets the action run once after the last loop (replacing an earlier one). Kill without completion skips it.</summary>
    public Tween OnComplete(Action action)
    {
        Live?.OnComplete(action);
        return this;
    }

    /// <summary>
    /// Stops the tween now. Without <paramref name="complete"/> the values stay where they are and no
    /// completion runs; with it the tween jumps to its end value (an endless one stays put) and its
    /// completion runs. Nothing happens when it has already ended.
    /// </summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    private TweenCore LiveOrThrow()
        => Live ?? throw new InvalidOperationException("The tween has already ended.");
}
