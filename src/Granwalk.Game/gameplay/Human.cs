/*
 * Supplies the walk and the contact table that Obstacle drives: enabling starts Move, and a
 * contact with a listed tag ends it and knocks the body away.
 */
using System.Collections;
using Granwalk.Engine.Tweening;

/// <summary>Passers-by: walk straight ahead with a bob until their first tagged contact.</summary>
public sealed class Human : Obstacle
{
    private const float PunchPower = 20f;

    private static readonly ContactReaction[] s_reactions =
    [
        new(BackgroundTag, BouncePower, Particle: true, Sound: true),
        new(GrandMotherTag, BouncePower),
        new(ObstacleTag, BouncePower),
        new(PlayerTag, PunchPower, Particle: true),
    ];

    protected override ContactReaction[] Reactions => s_reactions;

    protected override IEnumerator Move()
    {
        // Loops without end and apart from this routine, so StopMoveRoutine must also kill the
        // tweens.
        Transform.TweenMoveY(1f, 0.2f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        while (true)
        {
            StepForward();
            // StepForward scales by the fixed time step, so one step per fixed wait keeps the pace
            // at _speed.
            yield return Util.waitFixed;
        }
    }
}
