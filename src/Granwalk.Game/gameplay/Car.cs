/*
 * Advances a vehicle by one StepForward per physics step, with a table giving the knock-back for
 * each tag it can hit.
 */
using System.Collections;

/// <summary>Cars, buses and small cars: drive straight ahead until their first tagged contact.</summary>
public sealed class Car : Obstacle
{
    private const float PunchPower = 30f;

    private static readonly ContactReaction[] s_reactions =
    [
        new(ObstacleTag, BouncePower, Particle: true, Sound: true),
        new(GrandMotherTag, BouncePower),
        new(BackgroundTag, BouncePower),
        new(PlayerTag, PunchPower, Particle: true),
    ];

    protected override ContactReaction[] Reactions => s_reactions;

    protected override IEnumerator Move()
    {
        // Has no exit of its own: driving ends only when the routine is stopped from outside.
        while (true)
        {
            StepForward();
            yield return Util.waitFixed;
        }
    }
}
