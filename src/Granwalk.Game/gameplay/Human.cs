using System.Collections;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

/// <summary>Passers-by: walk straight ahead with a bob until their first tagged contact.</summary>
public sealed class Human : Obstacle
{
    /// <summary>Upright constraint on, then the walk starts.</summary>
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
        if (collision.CompareTag(BackgroundTag))
        {
            StopMoveRoutine();
            Force(10f, other);
            Managers.Game.HitParticle(other);
            PunchSound();
        }

        if (collision.CompareTag(GrandMotherTag) || collision.CompareTag(ObstacleTag))
        {
            StopMoveRoutine();
            Force(10f, other);
        }

        if (collision.CompareTag(PlayerTag))
        {
            StopMoveRoutine();
            Force(20f, other);
            Managers.Game.HitParticle(other);
        }
    }

    private IEnumerator Move()
    {
        Transform.TweenMoveY(1f, 0.2f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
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

        Transform.KillTweens();
    }
}
