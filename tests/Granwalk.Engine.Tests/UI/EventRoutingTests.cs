/*
 * Checks which object receives a pointer event and which events a press, a move and a release turn
 * into. Recorder components append "name:kind" strings to the Events list, so one comparison
 * covers target, kind and order together. Tests script the pointer through Backend and then call
 * Tick, which lets the EventSystem hit-test and dispatch. Later tests read the outcome from Button
 * listeners instead, and the last one invokes a ClickEvent directly. Two private behaviours stand
 * in for a scroller and for game code that polls the UI.
 */
using System.Numerics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.Engine.Tests.UI;

public sealed class EventRoutingTests : UITest
{
    [Fact]
    public void HigherSortingOrderWinsOverCreationOrder()
    {
        MakeEventSystem();
        // The two images cover the same area, so only the canvas order can decide between them.
        var top = MakeCanvas("Top", order: 11);
        var bottom = MakeCanvas("Bottom", order: 10);
        Record(MakeImage("TopImage", top, 100, 100, 200, 200).GameObject);
        Record(MakeImage("BottomImage", bottom, 100, 100, 200, 200).GameObject);

        Tap(new Vector2(150, 150));
        Assert.Equal(["TopImage:down", "TopImage:up", "TopImage:click"], Events);

        Events.Clear();
        // 9 is now below Bottom's 10, and the next tap has to follow the changed order with
        // nothing rebuilt.
        top.SortingOrder = 9;
        Tap(new Vector2(150, 150));
        Assert.Equal(["BottomImage:down", "BottomImage:up", "BottomImage:click"], Events);
    }

    [Fact]
    public void LaterSiblingIsOnTopAndEventsBubbleToTheNearestHandler()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("Canvas");
        var panel = MakeImage("Panel", canvas, 0, 0, 1080, 1920);
        // First covers 100 to 300 and Second 150 to 350 on both axes. They overlap from 150 to
        // 300, where the later sibling wins.
        var first = MakeImage("First", canvas, 100, 100, 200, 200);
        var second = MakeImage("Second", canvas, 150, 150, 200, 200);
        // On screen the label spans 160 to 210, so the tap at 170 hits it first. With no handler
        // there, the events go up to its parent Second.
        MakeImage("Label", second, 10, 10, 50, 50); // no handler of its own
        Record(panel.GameObject);
        Record(first.GameObject);
        Record(second.GameObject);

        Tap(new Vector2(170, 170)); // on Second's label, over First and Panel
        Tap(new Vector2(120, 120)); // First only
        Tap(new Vector2(900, 900)); // Panel only
        Assert.Equal(
            ["Second:down", "Second:up", "Second:click", "First:down", "First:up", "First:click", "Panel:down", "Panel:up", "Panel:click"],
            Events);
    }

    [Theory]
    [InlineData(150, 150, 160, 160, true)]   // down and up on A
    [InlineData(150, 150, 550, 150, false)]  // released on B
    [InlineData(150, 150, 900, 900, false)]  // released over nothing
    [InlineData(550, 150, 150, 150, false)]  // pressed on B, released on A
    public void ClickNeedsDownAndUpOnTheSameElement(float downX, float downY, float upX, float upY, bool clicksA)
    {
        var events = MakeEventSystem();
        // The longest move here is about 1061 px, so no drag starts and the result depends only on
        // where the press and the release land.
        events.DragThreshold = 10000; // moving is not dragging here
        var canvas = MakeCanvas("Canvas");
        Record(MakeImage("A", canvas, 100, 100, 200, 200).GameObject);
        Record(MakeImage("B", canvas, 500, 100, 200, 200).GameObject);

        Backend.PointerDown(new Vector2(downX, downY));
        Tick();
        Backend.PointerMove(new Vector2(upX, upY));
        Tick();
        Backend.PointerUp();
        Tick();

        Assert.Equal(clicksA, Events.Contains("A:click"));
        Assert.DoesNotContain("B:click", Events);
        // A spans X 100 to 300 and B 500 to 700, so 400 tells which one was pressed.
        var pressed = downX < 400 ? "A" : "B";
        // The up event goes to the element that took the press, wherever the pointer is released.
        Assert.Equal([pressed + ":down", pressed + ":up"], Events.Where(e => !e.EndsWith(":click", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATapWithinOneFrameClicks()
    {
        MakeEventSystem();
        Record(MakeImage("A", MakeCanvas("Canvas"), 100, 100, 200, 200).GameObject);

        Backend.PointerMove(new Vector2(150, 150));
        Tick();
        // Both changes arrive before a single tick. The press must not be lost just because the
        // button is already up again when the tick reads it.
        Backend.PointerDown(new Vector2(150, 150));
        Backend.PointerUp();
        Tick();

        Assert.Equal(["A:down", "A:up", "A:click"], Events);
    }

    [Fact]
    public void AReleaseMissedWhileUnfocusedEndsThePressWithoutAClick()
    {
        MakeEventSystem();
        Record(MakeImage("A", MakeCanvas("Canvas"), 100, 100, 200, 200).GameObject);

        Backend.PointerDown(new Vector2(150, 150));
        Tick();
        // The release falls in the unfocused time. The press still gets its up event but no click;
        // which of the next two ticks sends it is left open.
        Backend.HasFocus = false;
        Backend.PointerUp();
        Tick();
        Backend.HasFocus = true;
        Tick();
        // A normal tap afterwards shows that no press state was left behind.
        Tap(new Vector2(150, 150));

        Assert.Equal(["A:down", "A:up", "A:down", "A:up", "A:click"], Events);
    }

    [Fact]
    public void DragBeginsPastTheThresholdMovesAndEndsOnRelease()
    {
        MakeEventSystem();
        Record(MakeImage("A", MakeCanvas("Canvas"), 0, 0, 1000, 1000).GameObject);

        Backend.PointerDown(new Vector2(100, 100));
        Tick();
        Backend.PointerMove(new Vector2(105, 100)); // under the 10 px threshold
        Tick();
        // 30 px from the press, so the drag begins and its first drag event follows at once. Delta
        // counts from the last pointer position and not from the press: 130 - 105 = 25.
        Backend.PointerMove(new Vector2(130, 100));
        Tick();
        Tick(); // held still: no drag event
        Backend.PointerMove(new Vector2(170, 100));
        Tick();
        Backend.PointerUp();
        Tick();

        // The click still arrives after the drag, since press, drag and release all belong to A.
        // The end event comes last.
        Assert.Equal(["A:down", "A:begin", "A:drag25", "A:drag40", "A:up", "A:click", "A:end"], Events);
    }

    [Fact]
    public void ADragTakenByAnAncestorCancelsTheButtonClick()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("Canvas");
        var scroller = MakeImage("Scroller", canvas, 0, 0, 1000, 1000).GameObject;
        // DragOnly has no press or click handler, unlike the recorder that Record adds, so the
        // button below it keeps its press.
        scroller.AddComponent<DragOnly>().Events = Events;
        var image = MakeImage("Button", scroller.GetComponent<RectTransform>()!, 100, 100, 200, 200);
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Backend.PointerDown(new Vector2(150, 150));
        Tick();
        Assert.True(button.IsPressed);
        // A move of 100 px straight up starts the drag. The button handles no drags, so its parent
        // Scroller takes it, and the log shows drag0 because only X is written.
        Backend.PointerMove(new Vector2(150, 250));
        Tick();
        // Back over the button, so the missing click comes from the drag and not from where the
        // pointer was released.
        Backend.PointerMove(new Vector2(160, 160));
        Tick();
        Backend.PointerUp();
        Tick();

        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(["Scroller:begin", "Scroller:drag0", "Scroller:drag10", "Scroller:end"], Events);
    }

    /// <summary>
    /// A covers 100 to 300 on both axes: 99 and 301 lie one pixel outside it. The point (600, 1500)
    /// is inside Decoration, which has RaycastTarget off.
    /// </summary>
    [Theory]
    [InlineData(150, 150, true)]
    [InlineData(99, 150, false)]
    [InlineData(150, 301, false)]
    [InlineData(600, 1500, false)] // over a graphic that does not catch the pointer
    public void PointerOverUiHoldsInsideFixedSteps(float x, float y, bool over)
    {
        MakeEventSystem();
        var canvas = MakeCanvas("Canvas");
        MakeImage("A", canvas, 100, 100, 200, 200);
        MakeImage("Decoration", canvas, 500, 1400, 200, 200).RaycastTarget = false;
        var probe = new GameObject("Probe").AddComponent<OverUiProbe>();

        Backend.PointerDown(new Vector2(x, y));
        Tick(3);

        Assert.Equal(over, EventSystem.Current!.IsPointerOverGameObject());
        // Assert.All passes on an empty list, so this first makes sure that a fixed step did run.
        Assert.NotEmpty(probe.Seen);
        Assert.All(probe.Seen, seen => Assert.Equal(over, seen));
    }

    [Fact]
    public void CanvasGroupThatDoesNotBlockLetsThePointerThrough()
    {
        MakeEventSystem();
        var bottom = MakeCanvas("Bottom", order: 0);
        Record(MakeImage("Below", bottom, 0, 0, 1080, 1920).GameObject);
        var fader = MakeCanvas("Fader", order: 50);
        var group = fader.GameObject.AddComponent<CanvasGroup>();
        Record(MakeImage("Cover", fader, 0, 0, 1080, 1920).GameObject);

        // With blocking off, the tap passes through Cover to Below, although Fader has the higher
        // order.
        group.BlocksRaycasts = false;
        Tap(new Vector2(500, 500));
        group.BlocksRaycasts = true;
        group.Alpha = 0; // invisible but still blocking
        Tap(new Vector2(500, 500));

        Assert.Equal(["Below:down", "Below:up", "Below:click", "Cover:down", "Cover:up", "Cover:click"], Events);
    }

    [Fact]
    public void ScaledPopupHitTestsItsScaledRectangle()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("Popup");
        var panel = MakeRect("Panel", canvas, 340, 760, 400, 400); // centred, pivot bottom left
        var rect = panel.GetComponent<RectTransform>()!;
        // Scaling works around the pivot, so the pivot moves to the middle and the position moves
        // with it to keep the panel in place. At half scale the panel then covers 540 ± 100 by 960
        // ± 100.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(540, 960);
        Record(MakeImage("Body", rect, 0, 0, 400, 400).GameObject);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        Assert.Equal(new Rect(440, 860, 200, 200), rect.ScreenRect);
        Tap(new Vector2(400, 960)); // inside the unscaled panel only
        Assert.Empty(Events);
        // 450 is just inside the scaled left edge at 440.
        Tap(new Vector2(450, 960));
        Assert.Equal(["Body:down", "Body:up", "Body:click"], Events);
    }

    [Fact]
    public void ButtonClickRunsListenersUntilRemovedAndOnlyWhileInteractable()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("Canvas");
        var button = MakeImage("Start", canvas, 100, 100, 200, 100).GameObject.AddComponent<Button>();
        var log = new List<string>();
        // A named function, because RemoveListener needs a delegate equal to the one added. Two
        // conversions of the same local function are equal; a second lambda would not match.
        void First() => log.Add("first");
        button.OnClick.AddListener(First);
        button.OnClick.AddListener(() => log.Add("second"));

        Tap(new Vector2(150, 150));
        button.OnClick.RemoveListener(First);
        Tap(new Vector2(150, 150));
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => log.Add("replaced"));
        Tap(new Vector2(150, 150));
        button.Interactable = false;
        Tap(new Vector2(150, 150));
        button.Interactable = true;
        // A group on the parent canvas blocks the button even though its own Interactable is true.
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Tap(new Vector2(150, 150));

        // Tap by tap: first and second, then second, then replaced, then nothing for each of the
        // last two.
        Assert.Equal(["first", "second", "second", "replaced"], log);
    }

    [Fact]
    public void CopiesOfAButtonHaveTheirOwnListenersAndTintTheirOwnImage()
    {
        MakeEventSystem();
        var popup = MakeCanvas("Popup");
        var original = MakeImage("StartBtn", popup, 100, 100, 200, 100).GameObject.AddComponent<Button>();
        var log = new List<string>();
        original.OnClick.AddListener(() => log.Add("original"));

        // The original already has a listener when it is copied. A log with only "copy" shows that
        // the copy did not inherit it.
        var copy = EngineObject.Instantiate(popup.GameObject).Transform.Find("StartBtn")!.GetComponent<Button>()!;
        copy.OnClick.AddListener(() => log.Add("copy"));
        // Both popups cover the same spot, so the original is hidden to let the tap reach the
        // copy.
        popup.GameObject.SetActive(false);
        Tap(new Vector2(150, 150));

        Assert.Equal(["copy"], log);
        // The reference to the image must point inside the copy, or pressing the copy would tint
        // the original.
        Assert.Same(copy.GetComponent<Image>(), copy.TargetGraphic);
    }

    [Fact]
    public void ListenerExceptionIsLoggedAndTheOthersStillRun()
    {
        var clicked = new ClickEvent();
        var ran = false;
        // The throwing listener is added first, so the second one runs only if Invoke carries on
        // after an exception.
        clicked.AddListener(() => throw new InvalidOperationException("boom"));
        clicked.AddListener(() => ran = true);

        clicked.Invoke();

        Assert.True(ran);
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// Handles drags and nothing else, so presses and clicks on its children are not taken by it.
    /// </summary>
    private sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; set; } = [];

        public void OnBeginDrag(PointerEventData eventData) => Events.Add(Name + ":begin");

        /// <summary>
        /// Writes the horizontal move only, rounded to a whole number; a vertical drag reads as
        /// drag0.
        /// </summary>
        public void OnDrag(PointerEventData eventData) => Events.Add($"{Name}:drag{eventData.Delta.X:0}");

        public void OnEndDrag(PointerEventData eventData) => Events.Add(Name + ":end");
    }

    private sealed class OverUiProbe : Behaviour
    {
        public List<bool> Seen { get; } = [];

        /// <summary>
        /// Samples the answer during the fixed step, where it must match what the test reads after
        /// the ticks. An EventSystem has to exist by then.
        /// </summary>
        protected internal override void FixedUpdate() => Seen.Add(EventSystem.Current!.IsPointerOverGameObject());
    }
}
