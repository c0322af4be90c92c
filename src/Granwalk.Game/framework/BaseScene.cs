using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

/// <summary>
/// The scene component every scene of the game carries once. On creation it makes the scene's
/// transition object and, when the scene has none, the UI event system.
/// </summary>
public abstract class BaseScene : Behaviour
{
    private const string TransitionPath = "Core/UI/SceneTrasition";

    /// <summary>Which scene this is; set on the scene's content.</summary>
    public Define.Scene SceneType = Define.Scene.Unknown;

    /// <summary>Runs when a scene change begins.</summary>
    public abstract void Clear();

    /// <summary>Runs on creation, before any component of the scene starts.</summary>
    protected virtual void Init()
    {
        var transition = Managers.Resource.Load<GameObject>(TransitionPath);
        if (transition is not null)
        {
            Managers.Scene.SceneTrasitionAni = Instantiate(transition).GetComponent<Animator>();
        }

        if (GameObject.FindFirstObjectOfType<EventSystem>() is null && Managers.Resource.Instantiate("UI/EventSystem") is { } events)
        {
            events.Name = "@EventSystem";
        }
    }

    /// <inheritdoc />
    protected override void Awake() => Init();
}
