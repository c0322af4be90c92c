/// <summary>The single unsorted scene UI; it asks for the game scene when it starts.</summary>
public class UI_Scene : UI_Base
{
    /// <summary>Starts loading the game scene and sets the canvas at drawing order 0.</summary>
    public override void Init()
    {
        Managers.Scene.LoadScene(Define.Scene.Game);
        Managers.UI.SetCanvas(GameObject, false);
    }

    /// <inheritdoc />
    protected override void Start() => Init();
}
