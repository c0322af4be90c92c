namespace Granwalk.Engine.Tweening;

/// <summary>Advances every running tween once per frame with scaled time.</summary>
internal sealed class TweenRunner
{
    /// <summary>Advances the tweens by <paramref name="deltaTime"/> game seconds.</summary>
    public void Update(float deltaTime)
    {
        _ = deltaTime;
    }
}
