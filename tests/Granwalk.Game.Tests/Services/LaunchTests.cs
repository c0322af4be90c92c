/*
 * Loads whole scenes through the headless loop and checks what they leave running. One test
 * follows the splash into a stub game scene built in a temporary content folder; the other clicks
 * a button of the ad test scene and reads the resulting analytics record.
 */
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using Granwalk.Game.Tests.Support;
using Larkmoor;

namespace Granwalk.Game.Tests.Services;

public sealed class LaunchTests : ServicesTest
{
    [Fact]
    public void TheSplashFadesItsLogoThenActivatesTheGameSceneAndThePublisherObjectsStay()
    {
        var content = Directory.CreateTempSubdirectory("granwalk-launch-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.Copy(Path.Combine(RepoContent.Root, "Scenes", "Launch.json"), Path.Combine(content, "Scenes", "Launch.json"));
        File.Copy(Path.Combine(RepoContent.Root, "AdUnitIDs.asset"), Path.Combine(content, "AdUnitIDs.asset"));
        // One named object is enough to show that the scene was activated, without loading the
        // real game.
        File.WriteAllText(Path.Combine(content, "Scenes", "Game.json"), "{\"objects\":[{\"name\":\"GameMarker\"}]}");
        // The root and the cache must both change before the first load, so that scenes are read
        // from the temporary folder.
        Resources.ContentRoot = content;
        Resources.ClearCache();

        Loop.LoadFirstScene("Launch");
        // Only a weak reference is kept, since a strong one would itself keep the scene in memory
        // and defeat the last assertion.
        var launchScene = CachedScene("Launch");
        TickSeconds(0.5);
        Assert.NotNull(GameObject.Find("LarkmoorSplash"));
        Assert.Null(GameObject.Find("GameMarker"));

        TickSeconds(0.5);
        Assert.Equal("Game", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("GameMarker"));
        Assert.Null(GameObject.Find("LarkmoorSplash"));
        Assert.NotNull(GameObject.Find("@Publisher"));
        Assert.NotNull(AdsManager.instance);
        Assert.NotNull(EventsManager.instance);
        Assert.NotNull(TimeInterstitialShower.instance);
        Assert.Equal(0, LogLines.Count(LogLevel.Error));

        // A few frames after its end the splash unloads what nothing uses any more, its own scene among it.
        TickSeconds(0.25);
        // Turns false only when nothing refers to the scene any more and a garbage collection has
        // run.
        Assert.False(launchScene.IsAlive);
    }

    // Out of line, so that no local of the test holds the scene.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference CachedScene(string name) => new(Resources.LoadScene(name));

    [Fact]
    public void TheAdTestSceneWiresItsButtons()
    {
        Loop.LoadFirstScene("AdTest");
        // The pattern is also false while there is no instance, so one wait covers both the
        // manager's creation and its check.
        PostedResults.TickUntil(() => EventsManager.instance is { isAnalyticsReady: true }, () => Tick(), "the dependency check");
        var tryButton = GameObject.Find("Try")!.GetComponent<Granwalk.Engine.UI.Button>()!;
        // Invokes the click event directly, without pointer input, so this tests the scene's
        // wiring and not where the button is drawn.
        tryButton.OnClick.Invoke();
        var record = Records("analytics").Last(r => r.GetProperty("event").GetString() == "Try");
        Assert.Equal("Stage 001", record.GetProperty("parameters").GetProperty("Stage").GetString());
        Assert.Equal(0, LogLines.Count(LogLevel.Error));
    }
}
