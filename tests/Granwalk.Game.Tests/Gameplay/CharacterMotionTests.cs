/*
 * Boots the game and checks which clip each character's PoseAnimator plays as the game goes from
 * title to walk to contact. The templates are first checked on their own, by playing all their
 * clips and reading the log. The later tests start the walk through the driver and disarm the
 * spawners, so the one passer-by in the contact test is the one placed by hand.
 */
using System.Numerics;
using Granwalk.Engine.Animation;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests.Gameplay;

/// <summary>The characters' jointed motion as the stage drives it: walks, the punch, a knock, reuse.</summary>
public sealed class CharacterMotionTests : GameTest
{
    private readonly GameDriver _driver;

    public CharacterMotionTests()
    {
        _driver = new GameDriver(Loop, Backend);
        _driver.Boot();
    }

    private static GameManager Game => Managers.Game;

    public static TheoryData<string> Characters => new()
    {
        "GrandMother", "Child", "Obstacle/Man", "Obstacle/Woman", "Obstacle/GiantMan", "Obstacle/GiantWoman",
        "Obstacle/Dog", "Obstacle/GiantDog", "Obstacle/Alligator", "Obstacle/GiantAlligator",
        "Obstacle/Car", "Obstacle/MiniCar", "Obstacle/Bus",
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void EveryClipOfATemplateFindsThePartsItMoves(string template)
    {
        // The clips are played one after another on a single copy. The proof is indirect: the test
        // passes when no warning that mentions PoseAnimator has reached the log.
        var copy = Managers.Resource.Instantiate(template)!;
        var pose = copy.GetComponent<PoseAnimator>()!;
        foreach (var clip in pose.Clips)
        {
            pose.Play(clip.Name);
        }

        _driver.Frames(2);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("PoseAnimator", StringComparison.Ordinal));
    }

    [Fact]
    public void OnceTheWalkStartsTheGrandmotherStepsAtHerPaceAndTheBodyguardRuns()
    {
        // This has to be read before StartFromTitle, since the bodyguard idles just while the
        // title is up.
        Assert.Equal("Idle", Game.Player.GetComponent<PoseAnimator>()!.CurrentClip);
        _driver.StartFromTitle();
        GameDriver.DisarmSpawners();
        _driver.Seconds(1.5);

        var grandMother = Game.GrandMother_Obj.GetComponent<PoseAnimator>()!;
        Assert.Equal("Walk", grandMother.CurrentClip);
        // The last argument is a tolerance: the walk clip's ground speed may differ from her real
        // speed by up to 0.3, beyond which her feet would visibly slide.
        Assert.Equal(Game.GrandMother_Obj.GetComponent<GrandMother>()!.Speed, grandMother.GroundSpeed, 0.3f);
        Assert.Equal("Run", Game.Player.GetComponent<PoseAnimator>()!.CurrentClip);
    }

    [Fact]
    public void AContactPunchesWithTheBodyguardsArmAndThePasserByFlailsUntilReused()
    {
        _driver.StartFromTitle();
        GameDriver.DisarmSpawners();
        var bodyguard = Game.Player.GetComponent<PoseAnimator>()!;
        var man = Managers.Resource.Instantiate("Obstacle/Man")!;
        var at = Game.Player.Transform.Position;
        // The man stands 1.6 units from the bodyguard along Z. He looks at a point at his own
        // height, so that he turns without tilting.
        man.Transform.Position = at + new Vector3(0f, 0.3f, 1.6f);
        man.Transform.LookAt(new Vector3(at.X, man.Transform.Position.Y, at.Z));
        Game.PoolList.Add(man);
        var obstacle = man.GetComponent<Obstacle>()!;
        _driver.RunUntil(() => !obstacle.IsMoving, 2, "the punch");
        _driver.Frames(1);

        Assert.Equal("Punch", bodyguard.CurrentClip);
        var pose = man.GetComponent<PoseAnimator>()!;
        Assert.Equal("Knocked", pose.CurrentClip);
        // Half a second separates the two clips: the punch has given way to another clip, while
        // the knocked pose holds.
        _driver.Seconds(0.5);
        Assert.NotEqual("Punch", bodyguard.CurrentClip);
        Assert.Equal("Knocked", pose.CurrentClip);

        // Back to the pool and out again: walking, every limb starting from its resting pose.
        Managers.Resource.Destroy(man);
        _driver.Frames(1);
        var again = Managers.Resource.Instantiate("Obstacle/Man")!;
        // The same object must come back, or the pose held from before the knock would say nothing
        // about reuse.
        Assert.Same(man, again);
        Assert.Equal("Walk", pose.CurrentClip);
        Assert.Equal(Quaternion.Identity, again.Transform.Find("ShoulderL")!.LocalRotation);
        Assert.Equal(Quaternion.Identity, again.Transform.Find("HipR")!.LocalRotation);
    }
}
