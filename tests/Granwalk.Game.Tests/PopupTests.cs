/*
 * Checks how the UI manager stacks popups, numbers their canvases and places them in the object
 * tree. Showing a popup takes the next sorting order from 10 upwards, and closing the top one
 * frees its number for the next. Popups come from the object pools, so closing one switches it off
 * and a later show can return the same object. Scene UI stays outside this numbering and draws at
 * order 0.
 */
using System.Numerics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests;

public sealed class PopupTests : GameTest
{
    public PopupTests()
    {
        StartGame();
        // Start-up leaves a popup open; closing it returns the numbering to 10, which the expected
        // orders below rely on.
        Managers.UI.CloseAllPopupUI();
    }

    [Fact]
    public void OrdersCountUpFromTenAndAClosedNumberIsReused()
    {
        var title = Show("GameTitle");
        var setting = Show("UI_Setting");
        Assert.Equal(10, Order(title));
        Assert.Equal(11, Order(setting));

        Managers.UI.ClosePopupUI();
        var loading = Show("Loading");
        // Closing the top popup gave back 11, so Loading takes 11 and not 12.
        Assert.Equal(11, Order(loading));
        Assert.False(setting.GameObject.ActiveSelf);

        Managers.UI.CloseAllPopupUI();
        Assert.False(title.GameObject.ActiveSelf);
        Assert.Equal(10, Order(Show("GameOver")));
    }

    [Fact]
    public void OnlyTheTopPopupCanBeClosed()
    {
        var under = Show("GameTitle");
        var top = Show("UI_Setting");

        // Asking for a popup that isn't on top is refused with a log line, and both stay open.
        Managers.UI.ClosePopupUI(under);
        Assert.Equal(1, LogCount("Close Popup Failed!"));
        Assert.True(under.GameObject.ActiveSelf);
        Assert.True(top.GameObject.ActiveSelf);

        top.ClosePopupUI();
        Assert.False(top.GameObject.ActiveSelf);
        // The same call succeeds now, because closing the top popup left this one at the top of
        // the stack.
        Managers.UI.ClosePopupUI(under);
        Assert.False(under.GameObject.ActiveSelf);

        // An empty stack closes nothing and says nothing.
        Managers.UI.ClosePopupUI();
        Managers.UI.ClosePopupUI(under);
        Assert.Equal(1, LogCount("Close Popup Failed!"));
    }

    [Fact]
    public void PopupsGoUnderOneUiRootTheFirstShowCreates()
    {
        // The hub's start-up already opened the title, which made the root.
        var first = Find("@UI_Root");
        var a = Show("GameTitle");
        var b = Show("UI_Setting");
        var root = Find("@UI_Root").Transform;
        Assert.Same(first.Transform, root);
        Assert.Same(root, a.Transform.Parent);
        Assert.Same(root, b.Transform.Parent);
    }

    [Fact]
    public void AShownClosedAndReshownPopupIsTheSameObject()
    {
        var first = Show("GameStart");
        Managers.UI.ClosePopupUI();
        // The closed popup was the last one parked in its pool, so the next show takes it first.
        Assert.Same(first, Show("GameStart"));
    }

    [Fact]
    public void AMissingPopupTemplateShowsNothing()
    {
        Assert.Null(Managers.UI.ShowPopupUI<UI_Popup>("NoSuchPopup"));
        Assert.Equal(1, LogCount("Failed to load prefab : UI/Popup/NoSuchPopup"));
        // A failed show must not use up a number: the next popup still gets 10.
        Assert.Equal(10, Order(Show("GameTitle")));
    }

    [Fact]
    public void TheSceneUiDrawsAtZeroAndLeavesThePopupOrder()
    {
        var sceneUi = new GameObject("SceneUi");
        // The bare object has no Canvas of its own, so SetCanvas has to supply one as well as set
        // its sorting.
        Managers.UI.SetCanvas(sceneUi, false);
        Assert.Equal(0, sceneUi.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(sceneUi.GetComponent<Canvas>()!.OverrideSorting);
        Assert.Equal(10, Order(Show("GameTitle")));
    }

    [Fact]
    public void TheSceneUiStartsTheGameSceneAndDrawsUnsorted()
    {
        var oldScene = Managers.Scene.CurrentScene!;
        var sceneUi = Managers.UI.ShowSceneUI<UI_Scene>("TestSceneUi")!;
        Assert.Same(Find("@UI_Root").Transform, sceneUi.Transform.Parent);
        Tick();

        Assert.Equal(0, sceneUi.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(10, Order(Show("GameTitle")));
        // Nothing in this test asks for a scene change, so it comes from the scene UI. The 1.1 s
        // outlasts the one-second hold before the old scene goes, and the scene UI goes with it.
        TickSeconds(1.1);
        Assert.False(oldScene.IsAlive);
        Assert.False(sceneUi.IsAlive);
        Assert.IsType<GameScene>(Managers.Scene.CurrentScene);
    }

    [Fact]
    public void DoScalePopsAChildInFromZero()
    {
        var popup = Show("GameOver");
        var button = popup.Transform.Find("RetryBtn")!;
        popup.DoScale(button);
        Assert.Equal(Vector3.Zero, button.LocalScale);
        // The pop-in is past half size after 0.15 s and has settled at full size by 0.35 s.
        TickSeconds(0.15);
        Assert.True(button.LocalScale.X > 0.5f);
        TickSeconds(0.2);
        Assert.Equal(1f, button.LocalScale.X, 4);
    }

    [Fact]
    public void MakeUIItemPlacesACopyUnderTheParent()
    {
        var parent = new GameObject("Holder").Transform;
        var item = Managers.UI.MakeUIItem<EventSystem>(parent, "EventSystem")!;
        Assert.Same(parent, item.Transform.Parent);
        // Without a name the type's name is used, so this looks for "UI/Canvas", logs the failure
        // and returns null.
        Assert.Null(Managers.UI.MakeUIItem<Canvas>(parent));
        Assert.Equal(1, LogCount("Failed to load prefab : UI/Canvas"));
    }

    /// <summary>
    /// The null check is suppressed here, so a test that expects a missing template has to call the
    /// manager directly.
    /// </summary>
    private static UI_Popup Show(string name) => Managers.UI.ShowPopupUI<UI_Popup>(name)!;

    private static int Order(UI_Popup popup) => popup.GetComponent<Canvas>()!.SortingOrder;
}
