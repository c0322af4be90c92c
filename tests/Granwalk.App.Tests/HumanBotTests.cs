/*
 * Tests the human-like bot at three levels. One test feeds Sightings by hand and reads back what
 * was seen at a given time. Another plays the first stage twice in process through PlayFirstStage
 * and compares the two outcomes, which include the pointer's whole path. The last starts the app
 * as its own process with bad arguments and reads its exit code and output.
 */
using System.Numerics;
using Granwalk.App.Bot;
using Granwalk.App.Tests.Proof;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.App.Tests;

public sealed class HumanBotTests : RunTest
{
    [Fact]
    public void ALookHoldsOnlyTheObstaclesOnScreenAndADelayedReadingFindsTheOlderLook()
    {
        var loop = new PlayerLoop(new HeadlessBackend(540, 960));
        try
        {
            var camera = new GameObject("Eye").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 18, -12.5f);
            // Pitched 50 degrees down from height 18, the view centre meets the ground about 15
            // units ahead, near z = 2.6, so Ahead is on screen at both z = 5 and z = 2.
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 50f * MathF.PI / 180f);
            var ahead = Obstacle("Ahead", new Vector3(0, 0.5f, 5));
            var wide = Obstacle("Wide", new Vector3(30, 0.5f, 0));
            var behind = Obstacle("Behind", new Vector3(0, 0.5f, -40));
            var scenery = new GameObject("Tree") { Tag = "BACKGROUND" };
            var spawned = new List<GameObject> { ahead, wide, behind, scenery };
            var sightings = new Sightings(0.3f);

            sightings.Take(1.0, camera, spawned);
            ahead.Transform.Position = new Vector3(0, 0.5f, 2);
            sightings.Take(1.2, camera, spawned);

            var now = sightings.LookAt(1.2)!;
            // Wide and Behind lie outside the view, and the tree is not tagged OBSTACLE, so one of
            // the four objects remains.
            Assert.Equal(1, now.Count);
            Assert.Same(ahead, now.ObjectAt(0));
            Assert.Equal(2f, now.PositionAt(0).Z);

            // A quarter of a second late, the player still sees it where it was.
            var late = sightings.LookAt(1.2 - 0.15)!;
            // Asking for 1.05 s gives the look taken at 1.0, the newest one not later than that;
            // 0.9 s is before the first look and gives null.
            Assert.Equal(1.0, late.Time);
            Assert.True(late.TryFind(ahead, out var seen));
            Assert.Equal(5f, seen.Z);
            Assert.False(late.TryFind(wide, out _));
            Assert.Null(sightings.LookAt(0.9));
        }
        finally
        {
            loop.Shutdown();
        }
    }

    [Fact]
    public void TheHumanBotClearsTheFirstStageAndReplaysTheSameGameForTheSameSeedWhateverElseDrawsRandomNumbers()
    {
        var first = PlayFirstStage(seed: 7);

        // A late reply (the cross-promotion list) draws from the game's numbers at a moment that differs from run to run.
        var again = PlayFirstStage(seed: 7, drawElsewhereEvery: 45);

        Assert.Equal("clear", first.Result);
        Assert.True(first.SteeringFrames > 0, "it never steered towards an obstacle");
        // The tuples are compared exactly, doubles included, so the slightest drift in time or
        // thumb path fails.
        Assert.Equal(first, again);
    }

    [Theory]
    [InlineData("--bot", "robot")]
    [InlineData("--bot-reaction-ms", "5000")]
    [InlineData("--bot-aim-noise", "90")]
    [InlineData("--window", "abc")]
    public void AnUnknownBotAStyleOutOfRangeOrABadWindowIsAUserMistakeOnOneLine(string flag, string value)
    {
        // A style flag is tried together with a valid --bot human, so its own value is the only
        // mistake; --bot itself and --window are passed alone.
        var arguments = flag.StartsWith("--bot-", StringComparison.Ordinal)
            ? new[] { "--headless", "--frames", "1", "--bot", "human", flag, value }
            : ["--headless", "--frames", "1", flag, value];
        var run = AppRun.Start(arguments);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(flag, run.Output, StringComparison.Ordinal);
        // The word " at " would show up in a printed stack trace.
        Assert.DoesNotContain(" at ", run.Output, StringComparison.Ordinal);
    }

    private static GameObject Obstacle(string name, Vector3 position)
    {
        var obstacle = new GameObject(name) { Tag = "OBSTACLE" };
        obstacle.Transform.Position = position;
        return obstacle;
    }

    /// <summary>Plays the first stage in a game run of its own, so the second play starts as fresh as the first.</summary>
    private static (string Result, double Seconds, int SteeringFrames, double ThumbTrack) PlayFirstStage(int seed, int drawElsewhereEvery = 0)
    {
        using var scope = new GameRun().Enter();
        // A new, empty folder holds no stored progress, so neither play inherits the stage reached
        // by the other.
        var data = Directory.CreateTempSubdirectory("granwalk-human-").FullName;
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        PlayerPrefs.Open(data);
        // The seed goes in twice: here for the game's numbers and in HumanStyle for the bot.
        Rand.Seed(seed);
        var backend = new HeadlessBackend();
        var loop = new PlayerLoop(backend);
        try
        {
            loop.LoadFirstScene("Game");
            var bot = PlayerBot.Attach(loop, backend, new HumanStyle(Seed: seed))!;
            // Each frame's weight runs from 1 to 97 and repeats, so the same positions visited in
            // another order give a different sum.
            var thumb = 0.0;
            // Stops at the first stage result or after 14400 frames, so a bot that never finishes
            // fails at Assert.Single instead of hanging.
            for (var frames = 0; StageResults.All.Count == 0 && frames < 60 * 240; frames++)
            {
                if (drawElsewhereEvery > 0 && frames % drawElsewhereEvery == 0)
                {
                    // The value is dropped; drawing it moves the sequence on, and play that
                    // depended on its position would come out differently.
                    _ = Rand.Value;
                }

                loop.RunFrame();

                // Where the thumb was, frame by frame, folded into one number.
                thumb += (backend.PointerPosition.X + (3 * backend.PointerPosition.Y)) * ((frames % 97) + 1);
            }

            var result = Assert.Single(StageResults.All);
            return (result.Result, result.GameSeconds, bot.SteeringFrames, thumb);
        }
        finally
        {
            loop.Shutdown();
            // The store closes before its folder is deleted.
            PlayerPrefs.Close();
            Directory.Delete(data, recursive: true);
        }
    }
}
