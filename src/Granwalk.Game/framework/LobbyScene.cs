/// <summary>The scene component of a lobby scene.</summary>
public sealed class LobbyScene : BaseScene
{
    /// <inheritdoc />
    public override void Clear()
    {
    }
}
