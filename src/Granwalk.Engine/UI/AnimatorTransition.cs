namespace Granwalk.Engine.UI;

/// <summary>A trigger that moves an <see cref="Animator"/> to a state.</summary>
public sealed class AnimatorTransition
{
    /// <summary>The trigger's name.</summary>
    public string Trigger = "";

    /// <summary>The state it applies in; empty applies in any state.</summary>
    public string From = "";

    /// <summary>The state it moves to.</summary>
    public string To = "";
}
