/*
 * Checks the game's central services: the first-launch event, the order in which they come up, the
 * routine host, and the adoption of a hub object that a scene already holds. StartGame, Tick and
 * LogCount come from the base class and work on its player loop. The launch tests depend on order,
 * because the analytics service must exist before the game starts, and ready or not decides
 * whether the event gets through. The mark in PlayerPrefs is what carries over to a second run.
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
        // Subscribed before either run, so one list collects the events of both and Single still
        // holds after the second.
        SdkRecorder.Recorded += (file, line) =>
        {
            if (file == "analytics" && line.Contains("\"event\":\"Clear\"", StringComparison.Ordinal))
            {
                clears.Add(line);
            }
        };

        ReadyAnalytics();
        // The service is made ready first, since an event sent earlier is dropped.
        StartGame();
        Tick(5);
        Assert.Single(clears);
        Assert.Contains("\"Stage\":\"Stage 000\"", clears[0], StringComparison.Ordinal);
        Assert.Equal(1, LogCount("clear0"));
        Assert.Equal(1, PlayerPrefs.GetInt("CLEAR0"));
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(Input.MultiTouchEnabled);
        // The first loop is closed before the second is built, so the two runs follow each other
        // as two launches would.
        Loop.Shutdown();

        var second = new PlayerLoop(new HeadlessBackend());
        try
        {
            // Reads the same folder again; the CLEAR0 mark found there keeps the second run from
            // reporting.
            PlayerPrefs.Open(DataDir);
            ReadyAnalytics();
            second.LoadFirstScene("Game");
            second.Run(5);
            Assert.Single(clears);
            Assert.Equal(1, LogCount("clear0"));
        }
        finally
        {
            // This loop was created here and not by the base class, so the test has to shut it
            // down even when a check fails.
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
        // Started without waiting for isAnalyticsReady, unlike in ReadyAnalytics.
        StartGame();
        Assert.Equal(1, LogCount("clear0"));
        Assert.Equal(1, PlayerPrefs.GetInt("CLEAR0"));
    }

    /// <summary>Starts the analytics service (persistent, like the launch scene's) and waits until it takes events.</summary>
    private static void ReadyAnalytics()
    {
        var host = new GameObject("@Events");
        // Without this the host would go away with the current scene when the game's scene loads.
        DontDestroyOnLoad(host);
        var events = host.AddComponent<EventsManager>();
        PostedResults.TickUntil(() => events.isAnalyticsReady, () => PlayerLoop.Current.RunFrame(), "the analytics service's dependency check");
    }

    [Fact]
    public void ServicesInitialiseOnceInDependencyOrder()
    {
        StartGame();
        // Reading the properties is enough to bring the services up; the values are discarded. A
        // service created twice would show as a duplicate root below.
        _ = (Managers.Input, Managers.Pool, Managers.Resource, Managers.Scene, Managers.Sound, Managers.UI, Managers.Game, Managers.Camera);
        Tick();

        var roots = Loop.RootNames();
        Assert.Single(roots, n => n == "@Managers");
        Assert.Single(roots, n => n == "@Sound");
        Assert.Single(roots, n => n == "@Pool_Root");

        // Sound first (its object comes before the pool root), then pools, then the UI's popup pools.
        Assert.True(roots.IndexOf("@Sound") < roots.IndexOf("@Pool_Root"));
        var poolRoot = Find("@Pool_Root").Transform;
        var popupPools = Directory.GetFiles(Path.Combine(TestContent.Root, "Prefabs", "UI", "Popup"), "*.json").Length;
        // A lower bound, because templates other than popups may have pools too.
        Assert.True(poolRoot.ChildCount >= popupPools, "every popup template has a pool");
        Assert.Equal(["Bgm", "Effect"], Find("@Sound").Transform.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void TheRoutineHostStopsARoutineByItsEnumerator()
    {
        StartGame();
        var steps = 0;
        var routine = Count(() => steps++);
        IEnumeratorController.StartRoutine(routine);
        // StartRoutine runs up to the first yield at once, so one step is counted before any tick;
        // two ticks then make 3.
        Assert.Equal(1, steps);
        Tick(2);
        Assert.Equal(3, steps);

        IEnumeratorController.StopRoutine(routine);
        IEnumeratorController.StopRoutine(routine);
        // Stopping twice must do no harm, nor must stopping an enumerator that was not started.
        // This one is a new object, so its step of 100 is not run.
        IEnumeratorController.StopRoutine(Count(() => steps += 100));
        Tick(2);
        Assert.Equal(3, steps);
        Assert.True(Find("[IEnumeratorController]").IsPersistent);
    }

    private static System.Collections.IEnumerator Count(Action step)
    {
        // Endless on purpose: the count can stop only because the routine was stopped.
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
        // Same compares the object itself, so a new hub under the same name would fail here.
        Assert.Same(existing, Find("@Managers"));
    }
}
