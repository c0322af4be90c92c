/*
 * Checks which character each camera follows, which camera holds the high priority, and how a
 * shake's noise gain changes over time. The constructor sets the frame length and boots the game,
 * so a test can act on the shared camera manager at once and count physics steps by calling Tick.
 */
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests.Gameplay;

public sealed class CameraTests : GameTest
{
    public CameraTests()
    {
        // One physics step per frame, so each frame shows the gain after one more step.
        Backend.FrameSeconds = 0.02;
        new GameDriver(Loop, Backend).Boot();
    }

    private static CameraManager Cameras => Managers.Camera;

    [Fact]
    public void TheCamerasAreBoundToTheCharactersAndOneIsLiveAtATime()
    {
        var game = Managers.Game;
        Assert.Same(game.Daughter.Transform, Cameras.DaughterCamera!.Follow);
        Assert.Same(game.GrandMother_Obj.Transform, Cameras.GrandMotherCamera!.Follow);
        Assert.Same(game.GrandMother_Obj.Transform, Cameras.EndingCamera!.Follow);
        Assert.Same(game.GrandMother_Obj.Transform, Cameras.EndingCamera!.LookAt);
        Assert.NotNull(Cameras.PlayerControlCamera);
        Assert.NotNull(Cameras.Brain);

        // The number is the index of the live camera in the priorities array below: 0 grandmother,
        // 1 daughter, 2 ending. The ending camera is activated twice to show that a repeat changes
        // nothing.
        foreach (var (activate, live) in new (Action, int)[]
        {
            (Cameras.ActiveEndingCamera, 2), (Cameras.ActiveEndingCamera, 2),
            (Cameras.ActiveGrandMotherCamera, 0), (Cameras.ActiveDaugtherCamera, 1),
        })
        {
            activate();
            int[] priorities = [Cameras.GrandMotherCamera.Priority, Cameras.DaughterCamera.Priority, Cameras.EndingCamera.Priority];
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == live ? 10 : 0), priorities);
        }
    }

    [Fact]
    public void AShakeStartsAtFullGainThenGrowsBackToItAndDropsToZero()
    {
        var noise = Cameras.GrandMotherCamera!;
        Cameras.CameraShake(3f, 0.15f);
        Assert.Equal(3f, noise.NoiseAmplitudeGain);

        var gains = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            Tick();
            gains.Add(noise.NoiseAmplitudeGain);
        }

        // The eighth step sets the full 3 and, finding the timer spent, 0 in the same step.
        float[] expected = [0.4f, 0.8f, 1.2f, 1.6f, 2.0f, 2.4f, 2.8f, 0f, 0f, 0f];
        Assert.Equal(expected.Length, gains.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], gains[i], 3);
        }
    }

    [Fact]
    public void AShakeOfNoTimeEndsAtOnceAndANewShakeRestartsARunningOne()
    {
        var noise = Cameras.GrandMotherCamera!;
        // With no duration the gain is already 0 when the call returns, before a step has run.
        Cameras.CameraShake(5f, 0f);
        Assert.Equal(0f, noise.NoiseAmplitudeGain);

        Cameras.CameraShake(3f, 0.15f);
        Tick(3);
        Cameras.CameraShake(2f, 0.1f);
        Assert.Equal(2f, noise.NoiseAmplitudeGain);
        Tick(1);

        // Two routines now take a step off the same timer each physics step.
        Assert.Equal(2f * (1f - (0.06f / 0.1f)), noise.NoiseAmplitudeGain, 3);
        Tick(4);
        Assert.Equal(0f, noise.NoiseAmplitudeGain);
    }
}
