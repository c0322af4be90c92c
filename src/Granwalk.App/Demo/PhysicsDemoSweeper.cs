using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

namespace Granwalk.App.Demo;

/// <summary>Walks its kinematic body back and forth along X each physics step, the way gameplay moves one.</summary>
internal sealed class PhysicsDemoSweeper : Behaviour
{
    public float Speed = 4f;
    public float Reach = 14f;

    private float _direction = 1f;

    protected override void FixedUpdate()
    {
        var position = Transform.Position;
        position.X += _direction * Speed * Time.DeltaTime;
        if (MathF.Abs(position.X) >= Reach)
        {
            position.X = MathF.CopySign(Reach, position.X);
            _direction = -_direction;
        }

        Transform.Position = new Vector3(position.X, position.Y, position.Z);
    }
}
