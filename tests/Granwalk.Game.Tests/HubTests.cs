/*
 * Checks start-up and the service hub on a headless loop: the first-launch mark, the order in
 * which services make their objects, the routine host, and a hub object already present in a
 * scene. Tests advance the game with the inherited StartGame and Tick, then read root objects,
 * stored preferences and log counts. Where the launch event is expected to be recorded,
 * ReadyAnalytics must finish before StartGame.
 */
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Game.Tests.Support;
using Granwalk.Sdks;
using static Granwalk.Engine.Scene.EngineObject;

namespace Granwalk.Game.Tests;

public sealed class HubTests : GameTest
{
    [Fact]
    public void FirstLaunchReportsStageZeroOnceAcrossRunsSharingTheDataFolder()
    {
        var clears = new List<string>();
        // Subscribed before the game starts, so the launch event cannot be missed. The event
        // belongs to the type, not to a loop, so both runs below add to the same list.
        SdkRecorder.Recorded += (file, line) =>
        {
            if (file == "analytics" && line.Contains("\"event\":\"Clear\"", StringComparison.Ordinal))
            {
                clears.Add(line);
            }
        };

        ReadyAnalytics();
        StartGame();
        Tick(5);
        Assert.Single(clears);
        Assert.Contains("\"Stage\":\"Stage 000\"", clears[0], StringComparison.Ordinal);
        Assert.Equal(1, LogCount("clear0"));
        Assert.Equal(1, PlayerPrefs.GetInt("CLEAR0"));
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(Input.MultiTouchEnabled);
        Loop.Shutdown();

        // A second loop plays the part of a second launch. Opening the preferences from the same
        // folder brings CLEAR0 back, so five more frames must leave both counts at one.
        var second = new PlayerLoop(new HeadlessBackend());
        try
        {
            PlayerPrefs.Open(DataDir);
            ReadyAnalytics();
            second.LoadFirstScene("Game");
            second.Run(5);
            Assert.Single(clears);
            Assert.Equal(1, LogCount("clear0"));
        }
        finally
        {
            second.Shutdown();
        }
    }

    [Fact]
    public void FirstLaunchIsMarkedEvenWhenTheAnalyticsServiceDropsTheEvent()
    {
        // Not ready yet: the event is dropped, and still never sent again.
        var host = new GameObject("@Events");
        DontDestroyOnLoad(host);
        host.AddComponent<EventsManager>();
        StartGame();
        Assert.Equal(1, LogCount("clear0"));
        Assert.Equal(1, PlayerPrefs.GetInt("CLEAR0"));
    }

    /// <summary>Starts the analytics service (persistent, like the launch scene's) and waits until it takes events.</summary>
    private static void ReadyAnalytics()
    {
        var host = new GameObject("@Events");
        DontDestroyOnLoad(host);
        var events = host.AddComponent<EventsManager>();
        // Frames run on the current loop rather than the fixture's, because the first test also
        // calls this for its second loop.
        PostedResults.TickUntil(() => events.isAnalyticsReady, () => PlayerLoop.Current.RunFrame(), "the analytics service's dependency check");
    }

    [Fact]
    public void ServicesInitialiseOnceInTheOrderSoundPoolUIGameCameras()
    {
        StartGame();
        // The accessors are read in another order than the expected one, pool before sound for
        // example, so the order of access cannot be what produces the result.
        _ = (Managers.Input, Managers.Pool, Managers.Resource, Managers.Scene, Managers.Sound, Managers.UI, Managers.Game, Managers.Camera);
        Tick();

        // Roots are listed in the order they were made, and each service's first object marks its
        // turn: the sound's "@Sound", the pool's "@Pool_Root", the game's grandmother, the cameras'
        // "@CameraManager". Each exists once, however many accessors ran meanwhile.
        string[] marks = ["@Managers", "@Sound", "@Pool_Root", "GrandMother", "@CameraManager"];
        var roots = Loop.RootNames();
        Assert.All(marks, mark => Assert.Single(roots, n => n == mark));
        // Filtering keeps the order of the roots, so unrelated roots may stand between the marks
        // but two swapped marks fail.
        Assert.Equal(marks, roots.Where(marks.Contains));

        // The UI made every popup's pool, in file order, before the game opened the title from one of them.
        var popupPools = Directory.GetFiles(Path.Combine(TestContent.Root, "Prefabs", "UI", "Popup"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f) + "_Root").Order(StringComparer.Ordinal).ToList();
        var pools = Find("@Pool_Root").Transform.Children.Select(c => c.GameObject.Name).ToList();
        // Only the leading pools are compared, which leaves room for pools made later.
        Assert.Equal(popupPools, pools.Take(popupPools.Count));

        // The cameras bound to the characters the game had already made.
        Assert.NotNull(Managers.Game.C_GrandMother);
        Assert.Same(Managers.Game.C_GrandMother.Transform, Managers.Camera.GrandMotherCamera!.Follow);
        Assert.Equal(["Bgm", "Effect"], Find("@Sound").Transform.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void TheRoutineHostStopsARoutineByItsEnumerator()
    {
        StartGame();
        var steps = 0;
        var routine = Count(() => steps++);
        IEnumeratorController.StartRoutine(routine);
        // Starting runs the routine up to its first yield at once, giving 1; two frames then
        // resume it twice, giving 3.
        Assert.Equal(1, steps);
        Tick(2);
        Assert.Equal(3, steps);

        IEnumeratorController.StopRoutine(routine);
        // Stopping twice, or stopping an enumerator that was never started, must do nothing. Had
        // the stranger run, steps would have jumped by 100.
        IEnumeratorController.StopRoutine(routine);
        IEnumeratorController.StopRoutine(Count(() => steps += 100));
        Tick(2);
        Assert.Equal(3, steps);
        Assert.True(Find("[IEnumeratorController]").IsPersistent);
    }

    private static System.Collections.IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    [Fact]
    public void AnExistingHubObjectIsAdoptedAndSurvivesSceneLoads()
    {
        Loop.LoadFirstScene("TestWithHub");
        var existing = Find("@Managers");
        var hub = existing.GetComponent<Managers>()!;
        Tick();

        Assert.Single(Loop.RootNames(), n => n == "@Managers");
        Assert.True(existing.IsPersistent);

        SceneManager.LoadScene("Game");
        Tick();
        Assert.True(hub.IsAlive);
        // Compares references, so a new hub under the same name would fail.
        Assert.Same(existing, Find("@Managers"));
    }
}
