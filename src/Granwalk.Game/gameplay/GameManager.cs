/// <summary>The stage-flow service owned by the hub.</summary>
public sealed class GameManager
{
    /// <summary>Runs once while the hub is created, after the UI service.</summary>
    public void Init()
    {
    }

    /// <summary>Runs when a scene change begins; the stage flow keeps its state.</summary>
    public void Clear()
    {
    }
}
