/*
 * Checks what a scene sets up for itself and what survives a change to another scene. The game's
 * scene manager fades out and holds the old scene for a second, then the new one starts with
 * popups, pools and sound cleared. The manager objects and the coroutine runner persist
 * throughout. References to the old scene and audio sources are taken before the change, so the
 * same objects can be examined afterwards.
 */
using System.Collections;
using Granwalk.Engine.Audio;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests;

public sealed class SceneChangeTests : GameTest
{
    public SceneChangeTests() => StartGame();

    [Fact]
    public void TheGameSceneMakesItsTransitionAndOneEventSystem()
    {
        var scene = Managers.Scene.CurrentScene;
        Assert.IsType<GameScene>(scene);
        Assert.Same(Find("@Scene").GetComponent<GameScene>(), scene);
        Assert.NotNull(Find("SceneTrasition").GetComponent<Animator>());
        Assert.NotNull(Find("@EventSystem").GetComponent<EventSystem>());
    }

    [Fact]
    public void ASceneWithItsOwnEventSystemGetsNoneMade()
    {
        // Loading through the engine's SceneManager skips the fade and the hold, so a single frame
        // is enough.
        SceneManager.LoadScene("TestOwnEventSystem");
        Tick();
        Assert.NotNull(Find("Own Events").GetComponent<EventSystem>());
        Assert.Null(GameObject.Find("@EventSystem"));
    }

    [Fact]
    public void ASceneChangeHoldsOneSecondThenLeavesNothingOpenParkedOrSounding()
    {
        var oldScene = Managers.Scene.CurrentScene!;
        var transition = Find("SceneTrasition").GetComponent<Animator>()!;
        Managers.UI.ShowPopupUI<UI_Popup>("GameTitle");
        Managers.UI.ShowPopupUI<UI_Popup>("UI_Setting");
        Managers.Resource.Instantiate("Test/Crate");
        Managers.Sound.Play("Test/Music", Define.Sound.Bgm);
        Managers.Sound.Play("Test/Tone");
        var steps = 0;
        // This routine runs on the persistent controller, and its step count shows later whether
        // it outlived the scene.
        IEnumeratorController.StartRoutine(Count(() => steps++));
        Tick();
        var music = Find("@Sound").Transform.Find("Bgm")!.GameObject.GetComponent<AudioSource>()!;
        var effect = Find("@Sound").Transform.Find("Effect")!.GameObject.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);

        Managers.Scene.LoadScene(Define.Scene.Game);
        Assert.Equal("FadeOut", transition.CurrentState);

        // Held for 1000 ms of game time: the old scene stays.
        TickSeconds(0.95);
        Assert.True(oldScene.IsAlive);
        // 0.95 s falls short of the hold and 1.05 s is past it, which pins the change to about one
        // second.
        TickSeconds(0.1);
        Assert.False(oldScene.IsAlive);

        var newScene = Managers.Scene.CurrentScene;
        Assert.NotNull(newScene);
        Assert.NotSame(oldScene, newScene);
        Assert.Equal(0, Find("@Pool_Root").Transform.ChildCount);
        Assert.Null(GameObject.Find("GameTitle"));
        Assert.Null(GameObject.Find("UI_Setting"));
        Assert.False(music.IsPlaying);
        // The audio source itself persists, so the clip must be dropped as well as stopped.
        Assert.Null(music.Clip);
        Assert.False(effect.IsPlaying);
        foreach (var persistent in new[] { "@Managers", "@Sound", "@Pool_Root", "[IEnumeratorController]" })
        {
            Assert.True(Find(persistent).IsPersistent, persistent);
        }

        var before = steps;
        Tick(3);
        // Three frames add exactly three steps: the routine still runs, once per frame, and wasn't
        // started twice.
        Assert.Equal(before + 3, steps);

        // The popup stack starts from scratch: pools are made again on demand.
        var title = Managers.UI.ShowPopupUI<UI_Popup>("GameTitle")!;
        // Two popups were open before the change, so without a reset this one would not get 10.
        Assert.Equal(10, title.GetComponent<Canvas>()!.SortingOrder);
    }

    /// <summary>
    /// Never finishes by itself, so a count that stops rising can only mean the routine was stopped
    /// from outside.
    /// </summary>
    private static IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }
}
