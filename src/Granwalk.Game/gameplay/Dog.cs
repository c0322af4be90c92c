using System.Collections;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

/// <summary>Dogs: bark, hop twice in place, then run straight ahead until their first tagged contact.</summary>
public sealed class Dog : Obstacle
{
    private Action? _run;
    private bool _barkPending;

    /// <summary>Upright constraint on, the bark and the hops; the run starts when the hops end.</summary>
    public override void Active()
    {
        _rig.FreezeRotationXZ = true;

        // Barked on the next frame: a pool fills itself with enabled copies it parks at once, and
        // those must stay silent.
        _barkPending = true;
        _run ??= Run;
        Transform.TweenMoveY(1f, 0.5f).SetEase(Ease.OutQuad).SetLoops(4, LoopType.Yoyo).OnComplete(_run);
    }

    protected override void OnDisable()
    {
        _barkPending = false;
        StopMoveRoutine();
    }

    protected override void Update()
    {
        if (_barkPending)
        {
            _barkPending = false;
            Managers.Sound.Play("Dog", Define.Sound.Effect, 1f, 0.3f);
        }
    }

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
            Force(50f, other);
            Managers.Game.HitParticle(other);
        }
    }

    private void Run()
    {
        _moveRoutine = Move();
        IEnumeratorController.StartRoutine(_moveRoutine);
    }

    private IEnumerator Move()
    {
        Transform.TweenMoveY(1f, 0.1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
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
            IEnumeratorController.StopRoutine(_moveRoutine);
            _moveRoutine = null;
        }

        Transform.KillTweens();
    }
}
