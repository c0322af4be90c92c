using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;

/// <summary>A giant pick-up collected for the bodyguard by whatever body reaches it first.</summary>
public sealed class ItemSpeedUp : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        Managers.Game.ActiveGiantItem();
        Managers.Resource.Destroy(GameObject);
    }
}
