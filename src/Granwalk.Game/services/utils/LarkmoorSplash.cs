using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Larkmoor;

/// <summary>
/// The publisher's splash: persists across the scene change it triggers; its fade animation calls
/// <see cref="OnFadeComplete"/> (activate the pre-loaded scene) and then <see cref="DestroyCanvas"/>.
/// </summary>
public sealed class LarkmoorSplash : Behaviour
{
    [SerializeField]
    private CanvasGroup? _canvasGroup;

    [SerializeField]
    private AsyncSceneTransfer? _sceneTransfer;

    [SerializeField]
    private Animator? _fadeAnimator;

    [SerializeField]
    private Image? _logoImage;

    /// <summary>The splash's canvas group.</summary>
    public CanvasGroup? CanvasGroup => _canvasGroup;

    /// <summary>The animator that plays the fade.</summary>
    public Animator? FadeAnimator => _fadeAnimator;

    /// <summary>The logo image.</summary>
    public Image? LogoImage => _logoImage;

    /// <summary>Called by the fade animation when the logo has faded.</summary>
    public void OnFadeComplete() => _sceneTransfer?.Transfer();

    /// <summary>
    /// Frames the unloading waits after the splash is gone: the frame that removes it is the new
    /// scene's first on screen, busy drawing it for the first time, and a collection on top of it was
    /// a visible hitch.
    /// </summary>
    private const int UnloadDelayFrames = 10;

    /// <summary>Called by the fade animation at its end: removes the splash, then, a few frames later, the assets nothing uses any more.</summary>
    public void DestroyCanvas()
    {
        Destroy(GameObject);
        UnloadUnusedAfterDelay().Forget();
    }

    private static async Task UnloadUnusedAfterDelay()
    {
        for (var i = 0; i < UnloadDelayFrames; i++)
        {
            await EngineTask.NextFrame();
        }

        Resources.UnloadUnusedAssets();
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
