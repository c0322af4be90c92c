using Granwalk.Engine.Platform;

/// <summary>
/// The first stage teaches steering: until the player has steered once (remembered in the store),
/// the first stage shows the steering hint, and the grandmother waits at the start for the first
/// steer, at most <see cref="HoldSeconds"/>, so no threat comes before the hint has been seen.
/// </summary>
public sealed class SteerLesson
{
    /// <summary>The store key set once the player has steered.</summary>
    public const string PrefsKey = "Steered";

    /// <summary>How long she waits at the first stage's start while the hint shows and nobody steers.</summary>
    public const float HoldSeconds = 4f;

    private bool _learned = PlayerPrefs.GetInt(PrefsKey, 0) == 1;

    /// <summary>True once the player has steered in any run.</summary>
    public bool Learned => _learned;

    /// <summary>True while stage <paramref name="stage"/> should teach: the first one, to a player who never steered.</summary>
    public bool Teaches(int stage) => stage == 1 && !_learned;

    /// <summary>The player steered during a walk: the lesson is over for good.</summary>
    public void Steered()
    {
        if (_learned)
        {
            return;
        }

        _learned = true;
        PlayerPrefs.SetInt(PrefsKey, 1);
        Log.Info("Steering learned");
    }
}
