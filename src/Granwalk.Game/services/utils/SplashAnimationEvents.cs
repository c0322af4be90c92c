using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Larkmoor;

/// <summary>
/// The splash animation's events: calls <see cref="LarkmoorSplash.OnFadeComplete"/> when the animator
/// enters <see cref="fadeCompleteState"/>, and <see cref="LarkmoorSplash.DestroyCanvas"/> when it
/// enters <see cref="destroyState"/>. Without an animator of its own it watches the splash's.
/// </summary>
public sealed class SplashAnimationEvents : Behaviour
{
    public LarkmoorSplash? splash;
    public Animator? animator;
    public string fadeCompleteState = "Faded";
    public string destroyState = "Done";

    private bool _fadeCompleted;
    private bool _destroyed;

    protected override void Update()
    {
        if (splash is null || (animator ?? splash.FadeAnimator) is not { } fade)
        {
            return;
        }

        var state = fade.CurrentState;
        if (!_fadeCompleted && state == fadeCompleteState)
        {
            _fadeCompleted = true;
            splash.OnFadeComplete();
        }
        else if (_fadeCompleted && !_destroyed && state == destroyState)
        {
            _destroyed = true;
            splash.DestroyCanvas();
        }
    }
}
