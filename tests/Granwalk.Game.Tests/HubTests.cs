using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests;

public sealed class HubTests : GameTest
{
    [Fact]
    public void FirstLaunchReportsStageZeroOnceAcrossRunsSharingTheDataFolder()
    {
        var reported = new List<int>();
        FirstLaunchAnalytics.ClearStage = reported.Add;

        StartGame();
        Tick(5);
        Assert.Equal([0], reported);
        Assert.Equal(1, LogCount("clear0"));
        Assert.Equal(1, PlayerPrefs.GetInt("CLEAR0"));
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(Input.MultiTouchEnabled);
        Loop.Shutdown();

        var second = new PlayerLoop(new HeadlessBackend());
        try
        {
            PlayerPrefs.Open(DataDir);
            second.LoadFirstScene("Game");
            second.Run(5);
            Assert.Equal([0], reported);
            Assert.Equal(1, LogCount("clear0"));
        }
        finally
        {
            second.Shutdown();
        }
    }

    [Fact]
    public void FirstLaunchIsMarkedEvenWithoutAnAnalyticsService()
    {
        StartGame();
        Assert.Equal(1, LogCount("clear0"));
        Assert.Equal(1, PlayerPrefs.GetInt("CLEAR0"));
    }

    [Fact]
    public void ServicesInitialiseOnceInDependencyOrder()
    {
        StartGame();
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
        Assert.True(poolRoot.ChildCount >= popupPools, "every popup template has a pool");
        Assert.Equal(["Bgm", "Effect"], Find("@Sound").Transform.Children.Select(c => c.GameObject.Name));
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
        Assert.Same(existing, Find("@Managers"));
    }
}
