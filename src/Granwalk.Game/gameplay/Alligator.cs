using System.Collections;
using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

/// <summary>
/// Alligators hunt the grandmother. A punch or a scenery contact stuns one: it slides, rests, turns
/// back to her and hunts again 2 s later. Touching her stops it for good unless a stun follows.
/// </summary>
public sealed class Alligator : Obstacle
{
    private IEnumerator? _stunRoutine;
    private Transform? _target;
    private Action? _resumeHunt;

    /// <summary>True while a stun is under way.</summary>
    public bool IsStunned => _stunRoutine is not null;

    /// <summary>Ends a pending stun and starts the hunt on the global host.</summary>
    public override void Active()
    {
        _rig.FreezeRotationXZ = true;
        if (_stunRoutine is not null)
        {
            IEnumeratorController.StopRoutine(_stunRoutine);
            _stunRoutine = null;
        }

        _moveRoutine = Move();
        IEnumeratorController.StartRoutine(_moveRoutine);
    }

    protected override void OnDisable() => StopMoveRoutine();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Transform;
        if (collision.CompareTag(GrandMotherTag))
        {
            StopMoveRoutine();
            Force(20f, other);
        }

        if (collision.CompareTag(BackgroundTag))
        {
            Stun();
            Force(20f, other);
            Managers.Game.HitParticle(other);
            PunchSound();
        }

        if (collision.CompareTag(PlayerTag))
        {
            Stun();
            Force(120f, other);
            Managers.Game.HitParticle(other);
        }
    }

    private IEnumerator Move()
    {
        _rig.Velocity = Vector3.Zero;
        _target = Managers.Game.GrandMother_Obj.Transform;
        Transform.TweenMoveY(0.5f, 0.3f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        while (true)
        {
            var goal = _target.Position;
            Transform.Position = MathEx.MoveTowards(Transform.Position, goal, _speed * Time.FixedDeltaTime);
            Transform.LookAt(goal);
            yield return Util.waitFixed;
        }
    }

    private void Stun()
    {
        if (_stunRoutine is not null)
        {
            IEnumeratorController.StopRoutine(_stunRoutine);
        }

        _stunRoutine = StunAndAttack();
        IEnumeratorController.StartRoutine(_stunRoutine);
    }

    private IEnumerator StunAndAttack()
    {
        if (_moveRoutine is not null)
        {
            IEnumeratorController.StopRoutine(_moveRoutine);
            _moveRoutine = null;
        }

        Transform.KillTweens();
        yield return Util.WaitGet(0.5f);
        _rig.Velocity = Vector3.Zero;
        yield return Util.WaitGet(1f);
        _resumeHunt ??= ResumeHunt;
        Transform.TweenLookAt(Managers.Game.GrandMother_Obj.Transform.Position, 0.5f).OnComplete(_resumeHunt);
    }

    private void ResumeHunt()
    {
        _moveRoutine = Move();
        IEnumeratorController.StartRoutine(_moveRoutine);
        _stunRoutine = null;
    }

    private void StopMoveRoutine()
    {
        Transform.KillTweens();
        _rig.FreezeRotationXZ = false;
        if (_moveRoutine is not null)
        {
            IEnumeratorController.StopRoutine(_moveRoutine);
            _moveRoutine = null;
        }

        if (_stunRoutine is not null)
        {
            IEnumeratorController.StopRoutine(_stunRoutine);
            _stunRoutine = null;
        }
    }
}
