/*
 * Hunts the grandmother with a loop that steps towards her position once per physics step, and
 * interrupts that loop for a timed stun. Active drops any leftover stun before starting Move. Stun
 * replaces the running sequence with StunAndAttack, which halts the hunt, waits out the slide and
 * rest, then turns; the turn's completion callback restarts Move. _stunRoutine marks the whole
 * stun, so it is cleared only by that callback or by StopStunRoutine.
 */
using System.Collections;
using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

/// <summary>
/// Alligators hunt the grandmother. A punch or a scenery contact stuns one: it slides, rests, turns
/// back to her and hunts again 2 s later. Touching her stops it for good unless a stun follows.
/// </summary>
public sealed class Alligator : Obstacle
{
    private const float PushPower = 20f;
    private const float PunchPower = 120f;
    private const float SlideSeconds = 0.5f;
    private const float RestSeconds = 1f;
    private const float TurnSeconds = 0.5f;

    private static readonly ContactReaction[] s_reactions =
    [
        new(GrandMotherTag, PushPower),
        new(BackgroundTag, PushPower, Particle: true, Sound: true, Stuns: true),
        new(PlayerTag, PunchPower, Particle: true, Stuns: true),
    ];

    private IEnumerator? _stunRoutine;
    private Transform? _target;
    private Action? _resumeHunt;

    /// <summary>True while a stun is under way.</summary>
    public bool IsStunned => _stunRoutine is not null;

    protected override ContactReaction[] Reactions => s_reactions;

    protected override bool MovesOnHost => true;

    /// <summary>Ends a pending stun and starts the hunt on the global host.</summary>
    public override void Active()
    {
        _rig.FreezeRotationXZ = true;
        StopStunRoutine();
        StartMove();
    }

    protected override IEnumerator Move()
    {
        _rig.Velocity = Vector3.Zero;
        _target = Managers.Game.GrandMother_Obj.Transform;
        // Loops without end, so this bobbing lasts until the tweens are killed, as a stun does.
        Transform.TweenMoveY(0.5f, 0.3f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        while (true)
        {
            // Read again on each step, because she keeps walking.
            var goal = _target.Position;
            Transform.Position = MathEx.MoveTowards(Transform.Position, goal, _speed * Time.FixedDeltaTime);
            Transform.LookAt(goal);
            yield return Util.waitFixed;
        }
    }

    protected override void Stun()
    {
        // A new hit restarts the timing: struck again 1.2 s into a stun, it hunts 3.2 s after the
        // first hit.
        StopStunRoutine();
        _stunRoutine = StunAndAttack();
        IEnumeratorController.StartRoutine(_stunRoutine);
    }

    protected override void StopMoveRoutine()
    {
        base.StopMoveRoutine();
        StopStunRoutine();
    }

    private IEnumerator StunAndAttack()
    {
        if (_moveRoutine is not null)
        {
            IEnumeratorController.StopRoutine(_moveRoutine);
            _moveRoutine = null;
        }

        Transform.KillTweens();
        yield return Util.WaitGet(SlideSeconds);
        // The knock-back carries it for 0.5 s; without this it would keep sliding through the
        // rest.
        _rig.Velocity = Vector3.Zero;
        yield return Util.WaitGet(RestSeconds);
        _resumeHunt ??= ResumeHunt;
        // Aims at where she stands now, and completes at 0.5 + 1 + 0.5 = 2 s.
        Transform.TweenLookAt(Managers.Game.GrandMother_Obj.Transform.Position, TurnSeconds).OnComplete(_resumeHunt);
    }

    private void ResumeHunt()
    {
        StartMove();
        _stunRoutine = null;
    }

    private void StopStunRoutine()
    {
        if (_stunRoutine is not null)
        {
            IEnumeratorController.StopRoutine(_stunRoutine);
            _stunRoutine = null;
        }
    }
}
