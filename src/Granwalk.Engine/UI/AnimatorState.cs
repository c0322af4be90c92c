namespace Granwalk.Engine.UI;

/// <summary>One named state of an <see cref="Animator"/>, set on templates. Shared between copies of a template: treat as read-only at run time.</summary>
public sealed class AnimatorState
{
    /// <summary>The state's name, used by <see cref="Animator.Play"/> and as a trigger name.</summary>
    public string Name = "";

    /// <summary>What the state animates.</summary>
    public AnimationKind Kind;

    /// <summary>Seconds one pass takes (0 = at once; for None, forever).</summary>
    public float Duration = 0.5f;

    /// <summary>Repeat the pass until another state is played.</summary>
    public bool Loop;

    /// <summary>The state to play when a pass ends without looping; empty stays in this state.</summary>
    public string Next = "";

    /// <summary>Fade: the alpha at the start.</summary>
    public float From;

    /// <summary>Fade: the alpha at the end.</summary>
    public float To = 1f;

    /// <summary>Bounce: how high the hop goes, in the object's local units (layout units for UI).</summary>
    public float Height = 0.5f;

    /// <summary>Punch: the largest extra scale, as a fraction of the scale at the start.</summary>
    public float Amount = 0.2f;
}
