/*
 * Checks how UI_Base binds child objects by name and how click and pointer callbacks are attached
 * to objects. BoundScreen does its binding in Awake, so a test builds the children first and adds
 * the component last. The event tests attach callbacks through BindEvent or AddButtonEvent and
 * mostly call the handler directly. One test starts the game and sends real pointer input to a
 * popup, so the whole route from Backend to callback is covered.
 */
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests;

public sealed class BindingTests : GameTest
{
    [Fact]
    public void BindFindsNamedDescendantsAndReportsTheMissingOne()
    {
        var screen = new GameObject("Screen");
        Child(screen, "OkBtn").AddComponent<Button>();
        // Title lies two levels down, so the search has to go past direct children.
        var deep = Child(Child(screen, "Box"), "Title");
        deep.AddComponent<Text>();
        Child(screen, "Plain");

        // Adding the component runs Awake, and with it the binding, so all children must exist by
        // now.
        var view = screen.AddComponent<BoundScreen>();

        Assert.Same(screen.Transform.Find("OkBtn")!.GameObject.GetComponent<Button>(), view.Button(0));
        // Nothing is named CancelBtn. Its slot stays null and one line is logged, while the later
        // bindings go on.
        Assert.Null(view.Button(1));
        Assert.Equal(1, LogCount("Failed to bind(CancelBtn)"));
        Assert.Same(deep.GetComponent<Text>(), view.Text(0));
        Assert.Same(screen.Transform.Find("Plain")!.GameObject, view.Object(0));
        // No images were bound at all, and the lookup answers null where it could have thrown.
        Assert.Null(view.Image(0));
        // Buttons are already bound from Awake, and binding the same component type a second time
        // throws.
        Assert.Throws<ArgumentException>(view.BindButtonsAgain);
    }

    [Fact]
    public void BindingAnActionTwiceRunsItOncePerEvent()
    {
        var target = new GameObject("Target");
        var clicks = 0;
        var downs = 0;
        // Kept in variables so that both calls pass the same delegate; two separately written
        // lambdas would count as different actions.
        Action click = () => clicks++;
        Action<PointerEventData> down = _ => downs++;
        target.BindEvent(click);
        target.BindEvent(click);
        UI_Base.BindEvent(target, down, Define.UIEvent.Down);
        UI_Base.BindEvent(target, down, Define.UIEvent.Down);

        var handler = target.GetComponent<UI_EventHandler>()!;
        handler.OnPointerClick(new PointerEventData());
        handler.OnPointerDown(new PointerEventData());
        Assert.Equal(1, clicks);
        Assert.Equal(1, downs);
        // The handler component is added by the first BindEvent and reused by the other three.
        Assert.Single(target.GetComponents<UI_EventHandler>());
    }

    [Fact]
    public void AClickRunsTheDataHandlerBeforeThePlainAction()
    {
        var target = new GameObject("Target");
        var order = new List<string>();
        target.BindEvent(() => order.Add("action"));
        // The parameter makes this lambda bind as a data handler. It is bound second but runs
        // first, so the kind of callback sets the order.
        target.BindEvent(_ => order.Add("handler"));
        target.GetComponent<UI_EventHandler>()!.OnPointerClick(new PointerEventData());
        Assert.Equal(["handler", "action"], order);
    }

    [Fact]
    public void AddButtonEventLeavesOnlyTheLastAction()
    {
        var button = new GameObject("Btn").AddComponent<Button>();
        var ran = new List<string>();
        button.AddButtonEvent(() => ran.Add("first"));
        // Unlike BindEvent, this call drops the listeners that were there before.
        button.AddButtonEvent(() => ran.Add("second"));
        button.OnClick.Invoke();
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void PointerEventsOnAPopupReachTheBoundHandlers()
    {
        StartGame();
        // Closes whatever popups the start left open, so none can lie over the one under test.
        Managers.UI.CloseAllPopupUI();
        var popup = Managers.UI.ShowPopupUI<UI_Popup>("GameOver")!;
        var retry = popup.Transform.Find("RetryBtn")!.GameObject;

        // The screen's own retry would close the popup mid-click; only the bound handlers are under test.
        retry.GetComponent<Button>()!.OnClick.RemoveAllListeners();
        var seen = new List<string>();
        retry.BindEvent(() => seen.Add("click"));
        retry.BindEvent(_ => seen.Add("down"), Define.UIEvent.Down);
        retry.BindEvent(_ => seen.Add("up"), Define.UIEvent.Up);
        Tick();

        // Aims at the button's pivot, wherever the popup's layout has put it on the screen.
        Backend.PointerDown(retry.GetComponent<RectTransform>()!.ScreenPosition);
        Tick();
        Backend.PointerUp();
        Tick();
        Assert.Equal(["down", "up", "click"], seen);

        // A press elsewhere on the popup is not the button's.
        Backend.PointerDown(new System.Numerics.Vector2(5, 5));
        Tick();
        Backend.PointerUp();
        Tick();
        Assert.Equal(3, seen.Count);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    private sealed class BoundScreen : UI_Base
    {
        /// <summary>
        /// Member names are the object names to search for and member values are the lookup
        /// indexes: OkBtn is 0, CancelBtn is 1. Renaming or reordering members changes what the
        /// tests find.
        /// </summary>
        private enum Buttons
        {
            OkBtn,
            CancelBtn,
        }

        private enum Texts
        {
            Title,
        }

        private enum Objects
        {
            Plain,
        }

        public override void Init()
        {
        }

        public Button? Button(int i) => GetButton(i);

        public Text? Text(int i) => GetText(i);

        public GameObject? Object(int i) => GetObject(i);

        public Image? Image(int i) => GetImage(i);

        public void BindButtonsAgain() => Bind<Button>(typeof(Buttons));

        /// <summary>
        /// Binding sits here and not in Init because adding the component is enough to run it.
        /// Images are left unbound for the null lookup.
        /// </summary>
        protected internal override void Awake()
        {
            Bind<Button>(typeof(Buttons));
            Bind<Text>(typeof(Texts));
            Bind<GameObject>(typeof(Objects));
        }
    }
}
