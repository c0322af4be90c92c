using System.Numerics;
using Granwalk.Engine.Scene;

/// <summary>The per-stage parent of the bodyguard: it copies the grandmother's ground position each frame.</summary>
public sealed class PlayerParent : Behaviour
{
    private Transform? _target;

    protected override void OnEnable() => _target = Managers.Game.GrandMother_Obj?.Transform;

    protected override void Update()
    {
        if (_target is null)
        {
            return;
        }

        var position = _target.Position;
        Transform.Position = new Vector3(position.X, 0f, position.Z);
    }
}
