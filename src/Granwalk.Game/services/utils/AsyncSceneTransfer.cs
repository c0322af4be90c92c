using Granwalk.Engine.Scene;

namespace Larkmoor;

/// <summary>Pre-loads a scene with activation held back, and lets it activate on request.</summary>
public sealed class AsyncSceneTransfer : Behaviour
{
    public string sceneName = "";

    [NonSerializedField]
    public SceneLoadOperation? asyncOp;

    /// <summary>Lets the pre-loaded scene become active as soon as it has loaded.</summary>
    public void Transfer()
    {
        if (asyncOp is not null)
        {
            asyncOp.AllowSceneActivation = true;
        }
    }

    protected override void Start()
    {
        asyncOp = SceneManager.LoadSceneAsync(sceneName);
        asyncOp.AllowSceneActivation = false;
    }
}
