using System.Collections;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;

/// <summary>Cars, buses and small cars: drive straight ahead until their first tagged contact.</summary>
public sealed class Car : Obstacle
{
    /// <summary>Upright constraint on, then the drive starts.</summary>
    public override void Active()
    {
        _rig.FreezeRotationXZ = true;
        _moveRoutine = Move();
        StartRoutine(_moveRoutine);
    }

    protected override void OnDisable() => StopMoveRoutine();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Transform;
        if (collision.CompareTag(ObstacleTag))
        {
            StopMoveRoutine();
            Force(10f, other);
            Managers.Game.HitParticle(other);
            PunchSound();
        }

        if (collision.CompareTag(GrandMotherTag) || collision.CompareTag(BackgroundTag))
        {
            StopMoveRoutine();
            Force(10f, other);
        }

        if (collision.CompareTag(PlayerTag))
        {
            StopMoveRoutine();
            Force(30f, other);
            Managers.Game.HitParticle(other);
        }
    }

    private IEnumerator Move()
    {
        while (true)
        {
            StepForward();
            yield return Util.waitFixed;
        }
    }

    private void StopMoveRoutine()
    {
        _rig.FreezeRotationXZ = false;
        if (_moveRoutine is not null)
        {
            StopRoutine(_moveRoutine);
            _moveRoutine = null;
        }
    }
}
