/*
 * Plays whole stages through the title, popups and buttons, checking the path from intro walk to
 * clear or failure and on to the next stage or a retry. Tests that need a certain stage write
 * STAGE and StageEvent to PlayerPrefs before booting, since the game takes its starting numbers
 * from there. The driver then taps buttons and runs frames until a named condition holds, and
 * Managers.Game, StageResults and the log show the outcome. Further tests cover spawners, pools
 * filled ahead of play, and the memory allocated by the load frame and by touches.
 */
using System.Numerics;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using Granwalk.Game.Tests.Support;
using Xunit.Abstractions;

namespace Granwalk.Game.Tests.Gameplay;

public sealed class StageFlowTests : GameTest
{
    private readonly GameDriver _driver;
    private readonly ITestOutputHelper _output;

    public StageFlowTests(ITestOutputHelper output)
    {
        _output = output;
        _driver = new GameDriver(Loop, Backend);
        // The results list is static, so it is emptied here to keep another test's entries out of
        // the checks on its last element.
        StageResults.Reset();
    }

    [Fact]
    public void StageOneFromTheTitleToAClearAndOnToStageTwo()
    {
        _driver.Boot();
        Assert.Equal(["GameTitle"], _driver.Popups());

        _driver.TapButton("StartBtn");
        Assert.Equal(["UI_Setting", "Loading"], _driver.Popups());
        Assert.Equal("关卡1", StageLabel());
        Assert.Equal("DaughterCam", GameDriver.LiveCamera());
        // IsEnd is true whenever the grandmother is not on her walk, during the intro as well as
        // after a result. Waiting for it to turn false therefore waits for the hand-over.
        Assert.True(Managers.Game.IsEnd);

        // The daughter walks the route, then the grandmother and the bodyguard pop up and she sets off.
        _driver.RunUntil(() => !Managers.Game.IsEnd, 20, "the hand-over");
        Assert.Equal(["UI_Setting"], _driver.Popups());
        Assert.Equal("GrandMotherCam", GameDriver.LiveCamera());
        Assert.Equal(Vector3.One, Managers.Game.Player.Transform.LocalScale);
        Assert.True(Managers.Game.GrandMother_Obj.GetComponent<Rigidbody>()!.IsKinematic);

        _driver.RunUntil(() => _driver.Popups().Contains("GameClear"), 60, "the stage clear", () => _driver.Guard());
        Assert.Equal(["UI_Setting", "GameClear"], _driver.Popups());
        Assert.True(Managers.Game.IsEnd);
        Assert.Equal(200f, Managers.Game.GrandMother_Obj.Transform.EulerAngles.Y, 2);
        var messages = LogLines.Messages.ToList();
        Assert.True(messages.IndexOf("try!") < messages.IndexOf("clear!"));
        // The seconds are copied from the recorded result itself, so the comparison really checks
        // only the two stage numbers and the outcome.
        Assert.Equal(new StageResult(1, 1, "clear", StageResults.All[^1].GameSeconds), StageResults.All[^1]);

        // A clear writes nothing; moving on does.
        Assert.False(PlayerPrefs.HasKey("STAGE"));
        _driver.Seconds(1.5);
        _driver.TapButton("NextStageBtn");
        Assert.Equal(["UI_Setting", "Loading", "GameStart"], _driver.Popups());
        Assert.Equal(2, PlayerPrefs.GetInt("STAGE"));
        Assert.Equal(2, PlayerPrefs.GetInt("StageEvent"));
        Assert.Equal("关卡2", StageLabel());
        Assert.Equal("DaughterCam", GameDriver.LiveCamera());

        _driver.TapButton("StartBtn");
        Assert.Equal(["UI_Setting", "Loading"], _driver.Popups());
        _driver.RunUntil(() => !Managers.Game.IsEnd, 20, "the walk of stage 2");
        Assert.Equal(2, Managers.Game.Stage);
        Assert.Equal(2, Managers.Game.StageEvent);

        // The store on disk says the same (a fresh read of the data folder).
        PlayerPrefs.Open(DataDir);
        Assert.Equal(2, PlayerPrefs.GetInt("STAGE"));
        Assert.Equal(2, PlayerPrefs.GetInt("StageEvent"));
    }

    [Fact]
    public void AStrikeFailsTheStageAndRetryReloadsTheSameStage()
    {
        // Stage 2 sends a car straight down the road at her; nobody guards her here.
        PlayerPrefs.SetInt("STAGE", 2);
        // STAGE selects the stage template while StageEvent is the number shown to the player.
        // Using 2 and 5 makes any mix-up between them visible.
        PlayerPrefs.SetInt("StageEvent", 5);
        _driver.Boot();
        _driver.StartFromTitle();
        var grandMother = Managers.Game.GrandMother_Obj;
        _driver.RunUntil(() => Managers.Game.IsEnd, 30, "the strike");
        // The strike hands her body over to physics. The retry has to undo this, which is why
        // kinematic state, velocity, position and facing are all checked again below.
        Assert.False(grandMother.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal("fail", StageResults.All[^1].Result);
        // Copied to a list of its own, so the same obstacles can be checked after the retry
        // whatever happens to PoolList.
        var spawned = Managers.Game.PoolList.Where(o => o.GetComponent<Obstacle>() is not null).ToList();
        Assert.NotEmpty(spawned);

        // Together the two waits place the popup between 0.9 s and 1.1 s after the strike.
        _driver.Seconds(0.9);
        Assert.Equal(["UI_Setting"], _driver.Popups());
        _driver.Seconds(0.2);
        Assert.Equal(["UI_Setting", "GameOver"], _driver.Popups());

        _driver.TapButton("RetryBtn");
        Assert.Equal(["UI_Setting", "Loading"], _driver.Popups());
        Assert.All(spawned, o => Assert.False(o.ActiveInHierarchy));
        var body = grandMother.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, grandMother.Transform.Position);
        // The dot product is zero when her facing has no part along X, so she is lined up with the
        // Z axis again.
        Assert.Equal(0f, Vector3.Dot(grandMother.Transform.Forward, Vector3.UnitX), 3);
        Assert.Equal((2, 5), (Managers.Game.Stage, Managers.Game.StageEvent));
        Assert.Equal("关卡5", StageLabel());

        // No stage-start popup: the daughter is on her way at once.
        _driver.Seconds(1.5);
        Assert.Equal(Vector3.One, Managers.Game.Daughter.Transform.LocalScale);
        Assert.Equal(5, PlayerPrefs.GetInt("StageEvent"));
        Assert.Equal(2, PlayerPrefs.GetInt("STAGE"));
    }

    /// <summary>
    /// The rows cover a plain step, differing numbers, the last template with no successor, and a
    /// counter that cannot grow any further.
    /// </summary>
    public static TheoryData<int, int> Advances => new() { { 1, 1 }, { 2, 7 }, { LastStageTemplate(), 30 }, { 3, int.MaxValue } };

    /// <summary>
    /// Both numbers are raised to 1 independently of each other, even from the smallest int, so the
    /// label and the loaded template remain valid.
    /// </summary>
    [Theory]
    [InlineData(0, -7)]
    [InlineData(-2147483648, 0)]
    public void ZeroOrNegativeStageNumbersFromTheStoreStartAtOne(int stage, int stageEvent)
    {
        PlayerPrefs.SetInt("STAGE", stage);
        PlayerPrefs.SetInt("StageEvent", stageEvent);
        _driver.Boot();
        _driver.StartFromTitle();

        Assert.Equal((1, 1), (Managers.Game.Stage, Managers.Game.StageEvent));
        Assert.Equal("关卡1", StageLabel());
        Assert.NotNull(GameObject.Find("STAGE1"));
    }

    [Theory]
    [MemberData(nameof(Advances))]
    public void MovingOnWritesTheNextNumbersAndFallsBackToFifteenPastTheLastTemplate(int stage, int stageEvent)
    {
        PlayerPrefs.SetInt("STAGE", stage);
        PlayerPrefs.SetInt("StageEvent", stageEvent);
        _driver.Boot();
        _driver.StartFromTitle();
        Assert.Equal("关卡" + stageEvent, StageLabel());

        GameDriver.PutGrandMotherAtEnd();
        _driver.RunUntil(() => _driver.Popups().Contains("GameClear"), 5, "the end trigger");
        // Reaching the end leaves the stored stage as it was. Only the button below advances it.
        Assert.Equal(stage, PlayerPrefs.GetInt("STAGE"));
        _driver.TapButton("NextStageBtn");

        // The expectation is worked out from the content present, so adding a template does not
        // break the test. From row 2, 7 the game goes to template 3 and label 8, while the last
        // template leads to 15.
        var expected = Resources.Load<GameObject>("Prefabs/Stage/STAGE" + (stage + 1)) is null ? 15 : stage + 1;
        // At int.MaxValue the number stays put. Adding one would wrap it to a negative value,
        // which a later start would turn into 1.
        var nextEvent = stageEvent == int.MaxValue ? stageEvent : stageEvent + 1;
        Assert.Equal(expected, PlayerPrefs.GetInt("STAGE"));
        Assert.Equal(nextEvent, PlayerPrefs.GetInt("StageEvent"));
        Assert.Equal(expected, Managers.Game.Stage);
        Assert.Equal("关卡" + nextEvent, StageLabel());
        Assert.NotNull(GameObject.Find("STAGE" + expected));
    }

    // Plays stage 3 from the title to its clear popup.
    private void ClearStageThree()
    {
        PlayerPrefs.SetInt("STAGE", 3);
        PlayerPrefs.SetInt("StageEvent", 1);
        _driver.Boot();
        _driver.StartFromTitle();
        GameDriver.PutGrandMotherAtEnd();
        _driver.RunUntil(() => _driver.Popups().Contains("GameClear"), 5, "the end trigger");
    }

    [Fact]
    public void MovingOnLetsThePassedStageGoAndFillsThePoolsForTheNewStagesSpawners()
    {
        ClearStageThree();
        _driver.TapButton("NextStageBtn");
        _driver.Seconds(0.2);

        var cached = Managers.Resource.ResourceCache.Keys;
        // The passed stage must leave the cache, or each cleared stage would keep its template in
        // memory.
        Assert.DoesNotContain("Stage/STAGE3", cached);
        Assert.Contains("Stage/STAGE4", cached);

        // Before the daughter has walked, every obstacle the stage can release already waits parked.
        var spawners = GameObject.Find("STAGE4")!.GetComponentsInChildren<ActiveObstacle>(includeInactive: true);
        Assert.NotEmpty(spawners);
        var pools = GameObject.Find("@Pool_Root")!.Transform;
        // Each kind needs as many parked copies as it has spawners, so two spawners of one kind
        // need two. A missing pool gives null, which fails the comparison too.
        foreach (var kind in spawners.GroupBy(s => s.state))
        {
            Assert.True(pools.Find(kind.Key + "_Root")?.ChildCount >= kind.Count(), $"the {kind.Key} pool holds fewer than {kind.Count()}");
        }
    }

    [Fact]
    public void TheStageAResultLeadsToIsCopiedOutOfTheSceneAheadAndTheLoadFrameOnlyPlacesIt()
    {
        ClearStageThree();
        // Gives the game time to copy the next stage while the clear popup is showing.
        _driver.Seconds(0.5);

        // Copied ahead by now, yet nothing of the next stage is in the scene while the ending plays.
        Assert.Null(GameObject.Find("STAGE4"));
        var built = Managers.Game.StageLoads;
        // The tap is done by hand so that pressing and releasing fall in separate frames. The
        // release triggers the load, and that frame can then be measured alone.
        Backend.PointerDown(GameDriver.ButtonCentre("NextStageBtn"));
        _driver.Frames(1);
        Backend.PointerUp();
        var before = GC.GetAllocatedBytesForCurrentThread();
        _driver.Frames(1);
        var loadFrameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Confirms that the load happened inside the measured frame. Otherwise a small byte count
        // would mean nothing.
        Assert.Equal(built + 1, Managers.Game.StageLoads);

        _driver.Frames(1);
        var stage = GameObject.Find("STAGE4")!;
        Assert.All(stage.GetComponentsInChildren<ActiveObstacle>(includeInactive: true), spawner => Assert.True(spawner.GameObject.ActiveInHierarchy));
        Assert.Null(GameObject.Find("STAGE3"));

        // The load frame made less than one copy of the stage would take, so it copied none.
        before = GC.GetAllocatedBytesForCurrentThread();
        // A real copy serves as the yardstick, so the limit follows the size of the stage and
        // needs no fixed number. Both measurements count this thread only.
        Managers.Resource.CopyUnplaced("Stage/STAGE4");
        var copyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(loadFrameBytes < copyBytes, $"the load frame allocated {loadFrameBytes} bytes, a copy of the stage {copyBytes}");
    }

    [Fact]
    public void TouchesOnTheStreetAllocateNothing()
    {
        // Answers from outside (the access record's, the analytics check's) arrive when the machine
        // lets them; held back, they cannot land inside the measured frames.
        using var held = HeldAnswers.Install();
        _driver.Boot();
        _driver.StartFromTitle();
        var street = new Vector2(270f, 300f);

        // Touches that place, drag and let go of the joystick, each logging its line, counting only
        // what the frames allocate (the test's memory log sink would make a string of each line, so it
        // is left out; a console or file sink takes the line as characters).
        // The second round is traced: a frame that allocates names the behaviour or loop phase that did.
        var causes = new Dictionary<string, long>();
        // One round is three touches of ten dragged frames and one release frame, 33 frames in
        // all. It returns the bytes they allocated and, when given a trace, adds up the causes by
        // name.
        long Touches(AllocationTrace? trace)
        {
            long bytes = 0;
            // The counter is read directly around RunFrame, so neither the pointer calls nor the
            // bookkeeping below are charged to the game.
            void Frame()
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                Loop.RunFrame();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += allocated;
                if (allocated > 0 && trace is not null)
                {
                    foreach (var (cause, causeBytes) in trace.Frame)
                    {
                        causes[AllocationTrace.NameOf(cause)] = causes.GetValueOrDefault(AllocationTrace.NameOf(cause)) + causeBytes;
                    }
                }
            }

            for (var touch = 0; touch < 3; touch++)
            {
                Backend.PointerDown(street);
                for (var i = 0; i < 10; i++)
                {
                    // The factor touch - 1 runs through -1, 0 and 1, so the drags go to one side,
                    // straight and to the other. The last move of each ends 54 units along Y and
                    // up to 36 to the side.
                    Backend.PointerMove(street + new Vector2(4f * i * (touch - 1), 6f * i));
                    Frame();
                }

                Backend.PointerUp();
                Frame();
            }

            return bytes;
        }

        string Named() => string.Join(", ", causes.Select(c => $"{c.Key} {c.Value} B"));
        Log.RemoveSink(LogLines);
        // The trace is attached before the warm-up round, so anything it sets up on first use is
        // not counted in the measured round.
        Loop.Allocations = new AllocationTrace();
        // Warm-up: the result is dropped, because first use can allocate things that later frames
        // reuse.
        Touches(null);
        var bytes = Touches(Loop.Allocations);
        var once = "";
        if (bytes > 0)
        {
            // Bytes that come once (a structure built on its first need, a list reaching its capacity)
            // are no garbage of the touches: the same touches again must then allocate nothing.
            once = $"; the round before allocated {bytes} B once: {Named()}";
            // The text above has already taken the names, so the causes can be emptied and will
            // then describe the last round alone.
            causes.Clear();
            bytes = Touches(Loop.Allocations);
        }

        Loop.Allocations = null;
        Assert.True(bytes == 0, $"{bytes} B allocated: {Named()}{once}");
        // Skips the leading "; ", which is only needed when the text follows the failure message.
        _output.WriteLine(once.Length > 0 ? once[2..] : "no round allocated");
    }

    [Fact]
    public void AChallengeStageShowsItsPopupWhileTheDaughterWalks()
    {
        PlayerPrefs.SetInt("STAGE", 15);
        _driver.Boot();
        _driver.TapButton("StartBtn");
        Assert.Equal(["UI_Setting", "Loading", "ChallengeStage"], _driver.Popups());
        _driver.RunUntil(() => !Managers.Game.IsEnd, 30, "the hand-over");
        Assert.Equal(["UI_Setting"], _driver.Popups());
    }

    [Fact]
    public void TheGrandmotherSetsOffAboutTwoSecondsAfterTheDaughterLandsOnTheLastPoint()
    {
        _driver.Boot();
        _driver.TapButton("StartBtn");
        // The stage's children serve as the route: the daughter ends on the last, and the
        // bodyguard's place is reckoned from the first.
        var route = GameObject.Find("STAGE1")!.Transform;
        var first = route.GetChild(0).Position;
        var last = route.GetChild(route.ChildCount - 1).Position;
        var daughter = Managers.Game.Daughter.Transform;
        // Exact equality works only because she is set precisely on the point. A walk that merely
        // came close would never satisfy it.
        _driver.RunUntil(() => daughter.Position == last, 20, "the daughter on the last point");
        var arrived = _driver.GameSeconds;
        Assert.Equal("GrandMotherCam", GameDriver.LiveCamera());

        _driver.RunUntil(() => !Managers.Game.IsEnd, 5, "the walk");
        Assert.InRange(_driver.GameSeconds - arrived, 2.0, 2.3);
        // The bodyguard waits 3 units back along Z from the first route point and half a unit up.
        Assert.Equal(first + new Vector3(0f, 0.5f, -3f), Managers.Game.Player.Transform.Position);
        Assert.Equal(last, daughter.Position);
    }

    [Fact]
    public void ASpawnerIgnoresTheBodyguardAndReleasesOneObstacleForTheGrandmother()
    {
        _driver.Boot();
        _driver.StartFromTitle();
        var spawner = GameObject.Find("STAGE1")!.GetComponentInChildren<ActiveObstacle>()!;
        var trigger = spawner.Transform.Position;
        var before = Managers.Game.PoolList.Count;

        // The bodyguard enters the very trigger the grandmother enters next, so the only
        // difference between the two halves is who touched it.
        Managers.Game.Player.Transform.Position = new Vector3(trigger.X, 0.5f, trigger.Z);
        _driver.Frames(2);
        Assert.True(spawner.GameObject.ActiveSelf);
        Assert.Equal(before, Managers.Game.PoolList.Count);

        var grandMother = Managers.Game.GrandMother_Obj.Transform;
        grandMother.Position = new Vector3(trigger.X, 0f, trigger.Z);
        _driver.Frames(3);
        // The spawner switches itself off when it fires, so staying in the trigger cannot release
        // a second obstacle.
        Assert.False(spawner.GameObject.ActiveSelf);
        var released = Managers.Game.PoolList.Skip(before).Where(o => o.GetComponent<Obstacle>() is not null).ToList();
        Assert.Single(released);
        // An obstacle left beneath its spawner would be hidden along with it, so the release must
        // hang elsewhere or have no parent.
        Assert.Null(released[0].Transform.Parent?.GameObject.GetComponentInParent<ActiveObstacle>());
    }

    [Fact]
    public void ASpawnerReleasesNoneWhileTheStageHasItsMostObstaclesInPlay()
    {
        _driver.Boot();
        _driver.StartFromTitle();
        var spawner = GameObject.Find("STAGE1")!.GetComponentInChildren<ActiveObstacle>()!;
        var trigger = spawner.Transform.Position;
        // Fills PoolList exactly to the limit with cars parked 5 units apart and far from the
        // road, so they count as in play without touching anything.
        for (var i = 0; i < StageBounds.MaxLiveObstacles; i++)
        {
            var parked = Managers.Resource.Instantiate("Obstacle/Car")!;
            parked.Transform.Position = new Vector3(200f + (i * 5f), 0f, 200f);
            Managers.Game.PoolList.Add(parked);
        }

        var before = Managers.Game.PoolList.Count;
        Managers.Game.GrandMother_Obj.Transform.Position = new Vector3(trigger.X, 0f, trigger.Z);
        _driver.Frames(3);

        // The spawner is used up even though it released nothing, so it will not fire later when
        // there is room again.
        Assert.False(spawner.GameObject.ActiveSelf);
        Assert.Equal(before, Managers.Game.PoolList.Count);
        Assert.Equal(1, LogLines.Count($"{StageBounds.MaxLiveObstacles} obstacles are in play: further spawners of this stage release none"));
    }

    private static string StageLabel() => GameObject.Find("StageText")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Finds the highest template by counting up from 15, the fallback stage, until a number has no
    /// prefab. It sets the content root itself because the theory data is read before the test
    /// class is constructed.
    /// </summary>
    private static int LastStageTemplate()
    {
        Resources.ContentRoot = TestContent.Root;
        var index = 15;
        while (Resources.Load<GameObject>("Prefabs/Stage/STAGE" + (index + 1)) is not null)
        {
            index++;
        }

        return index;
    }
}
