using System.Collections;
using Granwalk.Engine.Tweening;

/// <summary>Dogs: bark, hop twice in place, then run straight ahead until their first tagged contact.</summary>
public sealed class Dog : Obstacle
{
    private const float PunchPower = 50f;

    private static readonly ContactReaction[] s_reactions =
    [
        new(BackgroundTag, BouncePower, Particle: true, Sound: true),
        new(GrandMotherTag, BouncePower),
        new(ObstacleTag, BouncePower),
        new(PlayerTag, PunchPower, Particle: true),
    ];

    private Action? _run;
    private bool _barkPending;

    protected override ContactReaction[] Reactions => s_reactions;

    protected override bool MovesOnHost => true;

    /// <summary>Upright constraint on, the bark and the hops; the run starts when the hops end.</summary>
    public override void Active()
    {
        _rig.FreezeRotationXZ = true;

        // Barked on the next frame: a pool fills itself with enabled copies it parks at once, and
        // those must stay silent.
        _barkPending = true;
        _run ??= StartMove;
        Transform.TweenMoveY(1f, 0.5f).SetEase(Ease.OutQuad).SetLoops(4, LoopType.Yoyo).OnComplete(_run);
    }

    protected override void OnDisable()
    {
        _barkPending = false;
        base.OnDisable();
    }

    protected override void Update()
    {
        if (_barkPending)
        {
            _barkPending = false;
            Managers.Sound.Play("Dog", Define.Sound.Effect, 1f, 0.3f);
        }
    }

    protected override IEnumerator Move()
    {
        Transform.TweenMoveY(1f, 0.1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        while (true)
        {
            StepForward();
            yield return Util.waitFixed;
        }
    }
}
