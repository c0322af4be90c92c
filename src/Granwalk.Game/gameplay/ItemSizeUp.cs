using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;

/// <summary>A giant pick-up that only the bodyguard collects.</summary>
public sealed class ItemSizeUp : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Obstacle.PlayerTag))
        {
            return;
        }

        Managers.Game.ActiveGiantItem();
        Managers.Resource.Destroy(GameObject);
    }
}
