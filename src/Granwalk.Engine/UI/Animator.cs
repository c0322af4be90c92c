using System.Numerics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.UI;

/// <summary>
/// Plays small built-in animations by named state: fading a <see cref="UI.CanvasGroup"/>, a bounce, a
/// punch of the scale. <see cref="Play"/> enters a state at once; <see cref="SetTrigger"/> follows a
/// matching transition or else enters the state of the trigger's name. A state that is left early
/// puts a bounced or punched object back where it was; a fade keeps the alpha it reached. Advances in
/// <c>Update</c> with scaled game time. Main thread only; no allocation per frame.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorState? _state;
    private float _time;
    private bool _playing;
    private Vector3 _baseScale;
    private Vector2 _basePosition;
    private RectTransform? _rect;

    /// <summary>The states.</summary>
    public List<AnimatorState> States = [];

    /// <summary>The trigger transitions, checked in order.</summary>
    public List<AnimatorTransition> Transitions = [];

    /// <summary>The state entered when the animator is enabled; empty waits for a Play or trigger.</summary>
    public string DefaultState = "";

    /// <summary>The group faded by fade states; null uses (or adds) the one on the same object.</summary>
    public CanvasGroup? CanvasGroup;

    /// <summary>Speed factor for every state.</summary>
    public float Speed = 1f;

    /// <summary>The current state's name; empty before the first state.</summary>
    public string CurrentState => _state?.Name ?? "";

    /// <summary>True while the current state's animation runs (false once a state without loop or next ends).</summary>
    public bool IsPlaying => _playing;

    /// <summary>Seconds into the current pass.</summary>
    public float StateTime => _time;

    /// <summary>How far through the current pass, 0..1.</summary>
    public float NormalizedTime => _state is null ? 0f : _state.Duration <= 0 ? 1f : Math.Clamp(_time / _state.Duration, 0f, 1f);

    /// <summary>True when a state of that name exists.</summary>
    public bool HasState(string name) => Find(name) is not null;

    /// <summary>Enters a state from its start (again, when it is the current one). An unknown name logs a warning and changes nothing.</summary>
    public void Play(string state)
    {
        var next = Find(state);
        if (next is null)
        {
            Log.Warning($"Animator on {GameObject.Name} has no state \"{state}\"");
            return;
        }

        Restore();
        _state = next;
        _time = 0;
        _playing = true;
        Capture();
        Apply(0f);
        if (next.Duration <= 0 && next.Kind != AnimationKind.None)
        {
            Apply(1f);
            Finish();
        }
    }

    /// <summary>
    /// Fires a trigger: the first transition with this trigger whose From is empty or the current
    /// state is taken; without one, the state of the same name is entered. Neither logs a warning.
    /// </summary>
    public void SetTrigger(string trigger)
    {
        foreach (var transition in Transitions)
        {
            if (transition.Trigger == trigger && (transition.From.Length == 0 || transition.From == CurrentState))
            {
                Play(transition.To);
                return;
            }
        }

        if (Find(trigger) is not null)
        {
            Play(trigger);
            return;
        }

        Log.Warning($"Animator on {GameObject.Name} has no state or transition for trigger \"{trigger}\"");
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (DefaultState.Length > 0 && _state is null)
        {
            Play(DefaultState);
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        var state = _state;
        if (!_playing || state is null)
        {
            return;
        }

        _time += FrameDelta * Speed;
        if (state.Duration <= 0)
        {
            // A None state without a duration holds until something else is played.
            return;
        }

        // Frame deltas summed in float fall a hair short of whole seconds: allow for it.
        if (_time + 1e-5f < state.Duration)
        {
            Apply(_time / state.Duration);
            return;
        }

        if (state.Loop)
        {
            _time %= state.Duration;
            Apply(_time / state.Duration);
            return;
        }

        Apply(1f);
        Finish();
    }

    private static float FrameDelta => Loop.Time.DeltaTime;

    private void Finish()
    {
        _playing = false;
        if (_state is { Next.Length: > 0 } state)
        {
            Play(state.Next);
        }
    }

    private AnimatorState? Find(string name)
    {
        foreach (var state in States)
        {
            if (state.Name == name)
            {
                return state;
            }
        }

        return null;
    }

    private void Capture()
    {
        _rect = GetComponent<RectTransform>();
        _baseScale = Transform.LocalScale;
        _basePosition = _rect is not null ? _rect.AnchoredPosition : new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
    }

    /// <summary>Puts a bounced or punched object back where the state found it.</summary>
    private void Restore()
    {
        if (_state is null || !_playing)
        {
            return;
        }

        switch (_state.Kind)
        {
            case AnimationKind.Bounce:
                SetHeightOffset(0);
                break;
            case AnimationKind.PunchScale:
                Transform.LocalScale = _baseScale;
                break;
        }
    }

    private void Apply(float progress)
    {
        var state = _state!;
        switch (state.Kind)
        {
            case AnimationKind.FadeCanvasGroup:
                {
                    var group = CanvasGroup ??= GameObject.GetOrAddComponent<CanvasGroup>();
                    group.Alpha = state.From + ((state.To - state.From) * progress);
                    break;
                }

            case AnimationKind.Bounce:
                SetHeightOffset(progress >= 1f ? 0f : state.Height * MathF.Sin(MathF.PI * progress));
                break;

            case AnimationKind.PunchScale:
                {
                    // A damped wobble: out, in, out, settling on the start scale.
                    var wobble = state.Amount * MathF.Sin(progress * MathF.PI * 3f) * (1f - progress);
                    Transform.LocalScale = _baseScale * (1f + wobble);
                    break;
                }
        }
    }

    private void SetHeightOffset(float offset)
    {
        if (_rect is not null)
        {
            _rect.AnchoredPosition = _basePosition with { Y = _basePosition.Y + offset };
        }
        else
        {
            var position = Transform.LocalPosition;
            Transform.LocalPosition = position with { Y = _basePosition.Y + offset };
        }
    }
}
