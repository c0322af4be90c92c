namespace Granwalk.Engine.UI;

/// <summary>The built-in animation a state plays.</summary>
public enum AnimationKind
{
    /// <summary>Nothing moves; the state lasts its duration (or forever when 0) and then goes on.</summary>
    None,

    /// <summary>The canvas group's alpha runs from <see cref="AnimatorState.From"/> to <see cref="AnimatorState.To"/>.</summary>
    FadeCanvasGroup,

    /// <summary>The object hops up by <see cref="AnimatorState.Height"/> and lands back where it was.</summary>
    Bounce,

    /// <summary>The object's scale swells by <see cref="AnimatorState.Amount"/> and wobbles back to where it was.</summary>
    PunchScale,
}
