using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

/// <summary>
/// The scene service: finds the current scene component and changes scenes behind the transition's
/// fade-out, holding the new scene back for a second of game time.
/// </summary>
public sealed class SceneManagerEx
{
    private const string FadeOutState = "FadeOut";
    private const int TransitionHoldMs = 1000;

    private Animator? _sceneTrasitionAni;
#pragma warning disable IDE1006 // the game's design fixes this name
    private SceneLoadOperation? _AsyncLevelLoadingOperation;
#pragma warning restore IDE1006

    /// <summary>The current scene's transition animator; each scene's <see cref="BaseScene"/> sets it when it starts.</summary>
    public Animator? SceneTrasitionAni
    {
        set => _sceneTrasitionAni = value;
    }

    /// <summary>The first active <see cref="BaseScene"/> among the loaded objects, looked up on every use.</summary>
    public BaseScene? CurrentScene => GameObject.FindFirstObjectOfType<BaseScene>();

    /// <summary>
    /// Starts a scene change: fade-out, the hub's clear and a held load happen before this returns; the
    /// new scene activates once 1000 ms of game time have passed.
    /// </summary>
    public void LoadScene(Define.Scene scene) => LoadSceneAsync(scene).Forget();

    /// <summary>Runs the current scene component's clear.</summary>
    public void Clear() => CurrentScene?.Clear();

    private static string GetSceneName(Define.Scene scene) => scene.ToString();

    private async Task LoadSceneAsync(Define.Scene scene)
    {
        _sceneTrasitionAni?.Play(FadeOutState);
        Managers.Clear();
        var operation = SceneManager.LoadSceneAsync(GetSceneName(scene));
        operation.AllowSceneActivation = false;
        _AsyncLevelLoadingOperation = operation;
        await EngineTask.Delay(TransitionHoldMs);
        operation.AllowSceneActivation = true;
    }
}
