using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;

namespace Granwalk.App.Demo;

/// <summary>
/// Walks its kinematic body back and forth along X each physics step, the way gameplay moves one, and
/// shifts to the next lane along Z at each end so every pass meets boxes it has not pushed yet.
/// </summary>
internal sealed class PhysicsDemoSweeper : Behaviour
{
    public float Speed = 4f;
    public float Reach = 12f;
    public int Lanes = 3;
    public float LaneSpacing = 2.5f;

    private float _direction = 1f;
    private int _lane;

    protected override void FixedUpdate()
    {
        var position = Transform.Position;
        position.X += _direction * Speed * Time.DeltaTime;
        if (MathF.Abs(position.X) >= Reach)
        {
            position.X = MathF.CopySign(Reach, position.X);
            _direction = -_direction;
            _lane = (_lane + 1) % Math.Max(1, Lanes);
            position.Z = (_lane - ((Lanes - 1) * 0.5f)) * LaneSpacing;
        }

        Transform.Position = new Vector3(position.X, position.Y, position.Z);
    }
}
