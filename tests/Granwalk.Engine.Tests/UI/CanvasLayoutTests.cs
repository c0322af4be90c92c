/*
 * Checks how layout units become screen pixels and how UIDrawList turns a canvas tree into
 * ordered, coloured items. The layout area is 1080 by 1920 units, scaled evenly to fit the screen
 * and centred in it. Tests that need another screen set Backend.ScreenSize before building the
 * canvas, then compare RectTransform results with hand-worked numbers. The others build images,
 * call Collect and read the items by index, so the order in which the items come out is part of
 * what they check.
 */
using System.Numerics;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.Engine.Tests.UI;

public sealed class CanvasLayoutTests : UITest
{
    /// <summary>
    /// Scale is the smaller of width / 1080 and height / 1920, and half of what is left over
    /// becomes the offset. For 1080x1080 the scale is 1080 / 1920 = 0.5625, the used width is
    /// 607.5, and (1080 - 607.5) / 2 = 236.25.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0, 0, 0)]
    [InlineData(540, 960, 0.5, 0, 0)]
    [InlineData(1080, 1080, 0.5625, 236.25, 0)]   // wide: bars left and right
    [InlineData(1080, 2400, 1.0, 0, 240)]         // tall: bars top and bottom
    public void ReferenceAreaIsScaledToFitAndCentred(int width, int height, float scale, float offsetX, float offsetY)
    {
        Backend.ScreenSize = new Vector2(width, height);
        var canvas = MakeCanvas("Canvas");
        var knob = MakeRect("Knob", canvas, 0, 0, 100, 100).GetComponent<RectTransform>()!;
        // Anchored to the top right corner with a centred pivot, so the pivot lies at (1080 - 100,
        // 1920 - 200) = (980, 1720) in layout units.
        knob.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-100, -200), new Vector2(100, 100));

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), canvas.LetterboxOffset);
        AssertClose(canvas.LayoutToScreen(new Vector2(980, 1720)), knob.ScreenPosition);
        AssertClose(new Vector2(980, 1720), canvas.ScreenToLayout(knob.ScreenPosition));
        Assert.Equal(100 * scale, knob.ScreenRect.Width, 3);

        // Setting a screen position moves the anchored position so the pivot lands there, and reads back.
        var target = new Vector2(offsetX + (300 * scale), offsetY + (400 * scale));
        knob.ScreenPosition = target;
        AssertClose(target, knob.ScreenPosition);
        // The anchor stays at (1080, 1920), so a pivot at (300, 400) reads as a negative offset
        // from it.
        AssertClose(new Vector2(300 - 1080, 400 - 1920), knob.AnchoredPosition);
    }

    [Fact]
    public void ScreenPositionRoundTripsUnderAScaledAndOffsetParent()
    {
        Backend.ScreenSize = new Vector2(540, 960);
        var canvas = MakeCanvas("Canvas");
        var parent = MakeRect("Parent", canvas, 200, 300, 400, 400);
        // The parent's pivot is its bottom-left corner, so scaling leaves that corner at (200,
        // 300).
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = MakeRect("Child", parent.GetComponent<RectTransform>()!, 0, 0, 10, 10).GetComponent<RectTransform>()!;

        child.ScreenPosition = new Vector2(250, 400);

        AssertClose(new Vector2(250, 400), child.ScreenPosition);
        // 250 px = 500 layout units; the parent's origin is at 200 and each of its units is 2 wide.
        AssertClose(new Vector2(150, 250), child.AnchoredPosition);
    }

    [Fact]
    public void StretchedRectFollowsItsParentAndReportsItsOwnSize()
    {
        var canvas = MakeCanvas("Canvas");
        var bar = MakeRect("Bar", canvas, 0, 0, 0, 0).GetComponent<RectTransform>()!;
        // The anchors span the parent's full width at its top edge, so SizeDelta.X is added to
        // that width: 1080 - 40 = 1040. The pivot is the top centre at (540, 1900), which puts the
        // bottom at 1800 and the left edge at 540 - 520 = 20. Rect gives the same size relative to
        // the pivot.
        bar.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-40, 100));

        Assert.Equal(new Rect(20, 1800, 1040, 100), bar.ScreenRect);
        Assert.Equal(new Rect(-520, -100, 1040, 100), bar.Rect);
        Assert.Equal(new Vector2(540, 1900), bar.ScreenPosition);
    }

    [Fact]
    public void DrawListIsInCanvasThenHierarchyOrderWithGroupAlphaAndButtonTint()
    {
        // Created first but with the higher order, so the expected result cannot come from
        // creation order.
        var top = MakeCanvas("Top", order: 20);
        var bottom = MakeCanvas("Bottom", order: 10);
        bottom.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var back = MakeImage("Back", bottom, 0, 0, 100, 100);
        back.Color = new Color(1, 0, 0, 0.5f);
        var front = MakeImage("Front", bottom, 0, 0, 100, 100);
        front.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var nested = MakeCanvas("Overlay", order: 30, parent: front.Transform);
        // OverrideSorting takes this canvas out of Front's place in the hierarchy and sorts it by
        // its own order, 30, after Top.
        nested.OverrideSorting = true;
        MakeImage("OnOverlay", nested, 0, 0, 10, 10);
        // Without OverrideSorting the order of 99 has no effect: the content is drawn right after
        // its parent Back.
        var inline = MakeCanvas("Inline", order: 99, parent: back.Transform);
        MakeImage("InInline", inline, 0, 0, 10, 10);
        // An inactive object and a disabled component are both left out of the list.
        MakeImage("Hidden", bottom, 0, 0, 10, 10).GameObject.SetActive(false);
        MakeImage("Off", bottom, 0, 0, 10, 10).Enabled = false;
        var label = MakeRect("Label", top, 0, 0, 100, 50).AddComponent<Text>();
        label.Value = "关卡7";
        var button = MakeImage("Start", top, 0, 0, 100, 100).GameObject.AddComponent<Button>();
        button.Interactable = false;

        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);

        Assert.Equal(["Back", "InInline", "Front", "Label", "Start", "OnOverlay"], items.Select(i => i.Graphic.Name));
        // Back's own alpha 0.5 times the group on Bottom 0.5. Front reaches the same value through
        // two groups, 0.5 * 0.5.
        Assert.Equal(0.25f, items[0].Color.A, 4);
        Assert.Equal(0.25f, items[2].Color.A, 4);
        Assert.Equal(0.25f, items[5].Color.A, 4); // the override canvas still takes the groups above it
        Assert.Equal(UIDrawKind.Text, items[3].Kind);
        Assert.Equal("关卡7", items[3].Text);
        Assert.Equal(button.DisabledColor, items[4].Color);
        // Canvas.All is sorted by order and leaves out Inline, which draws as part of Bottom.
        Assert.Equal(["Bottom", "Top", "Overlay"], Canvas.All.Select(c => c.Name));
    }

    [Fact]
    public void PressedButtonIsTintedUntilReleased()
    {
        MakeEventSystem();
        var button = MakeImage("Start", MakeCanvas("Canvas"), 0, 0, 100, 100).GameObject.AddComponent<Button>();
        var items = new List<UIDrawItem>();

        // The press reaches the button only when the event system runs in the next tick, so the
        // tint is read after Tick.
        Backend.PointerDown(new Vector2(50, 50));
        Tick();
        UIDrawList.Collect(items);
        Assert.Equal(button.PressedColor, items[0].Color);

        Backend.PointerUp();
        Tick();
        // The same list is passed again. Item 0 can show the new tint only because Collect does
        // not append to the old items.
        UIDrawList.Collect(items);
        Assert.Equal(button.NormalColor, items[0].Color);
    }

    [Fact]
    public void ImageFillAndAspectAreResolvedIntoTheItem()
    {
        var canvas = MakeCanvas("Canvas");
        var bar = MakeImage("Bar", canvas, 0, 0, 200, 100);
        bar.FillMethod = ImageFillMethod.Horizontal;
        // Filling cuts the rectangle and the texture range alike: 200 * 0.25 = 50 px wide and U
        // from 0 to 0.25, so the picture is cropped and not squeezed.
        bar.FillAmount = 0.25f;
        var icon = MakeImage("Icon", canvas, 0, 0, 200, 100);
        // A square sprite in a 200x100 box fits as 100x100, centred at X = (200 - 100) / 2 = 50.
        icon.Sprite = new Sprite("Icon", "UI/Icon", "", 64, 64);
        icon.PreserveAspect = true;
        icon.CornerRadius = 8;

        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);

        Assert.Equal(new Rect(0, 0, 50, 100), items[0].ScreenRect);
        Assert.Equal(new Rect(0, 0, 0.25f, 1), items[0].UvRect);
        Assert.Equal(new Rect(50, 0, 100, 100), items[1].ScreenRect);
        Assert.Equal(8f, items[1].CornerRadius);
    }

    /// <summary>
    /// Compares each axis to two decimals, because scaling to pixels and back leaves small float
    /// errors.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
