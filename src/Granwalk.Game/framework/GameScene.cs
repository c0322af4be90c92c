/// <summary>The scene component of the game scene.</summary>
public sealed class GameScene : BaseScene
{
    /// <inheritdoc />
    public override void Clear()
    {
    }
}
