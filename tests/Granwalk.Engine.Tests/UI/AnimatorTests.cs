/*
 * Drives an Animator through the engine loop and checks what its states write to a CanvasGroup or
 * a Transform. Most tests build the states in code and one loads them from a JSON template; Play
 * or SetTrigger then starts a state and Tick moves time on, with 60 ticks to a second. State names
 * link everything: Next, Transitions, triggers and DefaultState refer to states by name. Expected
 * values therefore follow from tick count, Duration and the From and To of the running state.
 */
using System.Numerics;
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using Granwalk.Engine.UI;

namespace Granwalk.Engine.Tests.UI;

public sealed class AnimatorTests : EngineTest
{
    /// <summary>
    /// DefaultState and Transitions are left to the caller, and so is the CanvasGroup that the two
    /// fades act on. Covered has neither Kind nor Duration, so it serves as the resting place after
    /// FadeOut.
    /// </summary>
    private static Animator Transition(GameObject go)
    {
        var animator = go.AddComponent<Animator>();
        animator.States =
        [
            new AnimatorState { Name = "Idle", Kind = AnimationKind.FadeCanvasGroup, From = 1, To = 0, Duration = 0.5f },
            new AnimatorState { Name = "FadeOut", Kind = AnimationKind.FadeCanvasGroup, From = 0, To = 1, Duration = 1f, Next = "Covered" },
            new AnimatorState { Name = "Covered" },
        ];
        return animator;
    }

    [Fact]
    public void FadeOutRaisesTheGroupAlphaOverItsDurationThenMovesOn()
    {
        var go = new GameObject("SceneTransition");
        var group = go.AddComponent<CanvasGroup>();
        var animator = Transition(go);

        animator.Play("FadeOut");
        // Play applies From at once, before any tick has run.
        Assert.Equal(0f, group.Alpha);
        // 30 ticks are 0.5 s of the 1 s fade, so alpha is halfway from 0 to 1.
        Tick(30);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.True(animator.IsPlaying);
        Assert.Equal("FadeOut", animator.CurrentState);

        // Animation follows scaled time: at scale 0 the ticks still run but the fade stands still.
        // The scale must go back to 1 or the second half would never finish.
        Loop.Time.TimeScale = 0f;
        Tick(30);
        Assert.Equal(0.5f, group.Alpha, 3);
        Loop.Time.TimeScale = 1f;

        Tick(30);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal("Covered", animator.CurrentState);
        // Covered does not touch the group, so the alpha that FadeOut ended on stays.
        Tick(100);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void TriggersFollowTransitionsOrTheStateOfTheSameName()
    {
        var go = new GameObject("Box");
        var animator = Transition(go);
        animator.DefaultState = "Idle";
        animator.Transitions = [new AnimatorTransition { Trigger = "Hide", From = "Idle", To = "FadeOut" }];

        // Switching the object off and on makes the animator enter DefaultState, which was only
        // assigned after the component was added.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("Idle", animator.CurrentState);

        // A transition needs both its trigger and its From state to match: Hide while in Idle
        // leads to FadeOut.
        animator.SetTrigger("Hide");
        Assert.Equal("FadeOut", animator.CurrentState);
        animator.SetTrigger("Hide"); // no transition from FadeOut, and no state named Hide
        Assert.Equal("FadeOut", animator.CurrentState);
        // No transition uses this trigger, so the state with the trigger's own name is entered.
        animator.SetTrigger("Idle");
        Assert.Equal("Idle", animator.CurrentState);
        animator.Play("Nope");

        Assert.Equal("Idle", animator.CurrentState);
        // One warning comes from the second Hide and one from Play("Nope"). Box has no
        // CanvasGroup, and the exact count shows that fading without one adds no warning.
        Assert.Equal(2, LogLines.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void BounceAndPunchReturnTheObjectToWhereTheyFoundIt()
    {
        var box = new GameObject("CoinBox");
        box.Transform.LocalPosition = new Vector3(1, 2, 3);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        var animator = box.AddComponent<Animator>();
        animator.States =
        [
            new AnimatorState { Name = "BoxHit", Kind = AnimationKind.Bounce, Height = 1, Duration = 0.5f, Next = "Punch" },
            new AnimatorState { Name = "Punch", Kind = AnimationKind.PunchScale, Amount = 0.5f, Duration = 0.5f },
        ];

        // With no transitions set, the trigger falls back to the state name. The hop lasts 30
        // ticks, so tick 15 is its middle: Y = 2 + Height 1 = 3.
        animator.SetTrigger("BoxHit");
        Tick(15);
        Assert.Equal(3f, box.Transform.LocalPosition.Y, 3); // the top of the hop
        Tick(15);
        // The comparison is exact, so the bounce has to restore the stored position itself and not
        // a rounded result of its curve.
        Assert.Equal(new Vector3(1, 2, 3), box.Transform.LocalPosition);
        Assert.Equal("Punch", animator.CurrentState);
        Tick(5);
        Assert.True(box.Transform.LocalScale.X > 2.2f);

        animator.Play("BoxHit"); // cut short: the punch puts the scale back first
        Assert.Equal(new Vector3(2, 2, 2), box.Transform.LocalScale);
        // 60 ticks cover the 30 of the bounce and the 30 of the punch that follows. Punch has no
        // Next, so playing stops there.
        Tick(60);
        Assert.Equal(new Vector3(2, 2, 2), box.Transform.LocalScale);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void StatesLoadFromATemplate()
    {
        using var content = new ContentFixture();
        // The template has to be written before Resources.Load asks for it, and the load key is
        // this path without its extension.
        content.Write("Core/UI/SceneTrasition.json", """
            {
              "name": "SceneTrasition",
              "components": [
                { "type": "Canvas", "fields": { "SortingOrder": 100 } },
                { "type": "CanvasGroup", "fields": { "Alpha": 0, "BlocksRaycasts": false } },
                { "type": "Animator", "fields": {
                    "DefaultState": "Idle",
                    "States": [
                      { "Name": "Idle", "Kind": "None" },
                      { "Name": "FadeOut", "Kind": "FadeCanvasGroup", "From": 0, "To": 1, "Duration": 0.5 }
                    ] } }
              ],
              "children": [
                { "name": "Cover", "components": [
                  { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                  { "type": "Image", "fields": { "Color": "#000000" } } ] }
              ]
            }
            """);

        var copy = EngineObject.Instantiate(Resources.Load<GameObject>("Core/UI/SceneTrasition")!);
        var animator = copy.GetComponent<Animator>()!;
        // Instantiate alone brings the copy into its DefaultState; no tick is needed.
        Assert.Equal("Idle", animator.CurrentState);
        animator.Play("FadeOut");
        TickSeconds(0.25);

        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        // Only Cover carries a graphic, hence a single item. Its anchors span the parent with no
        // size offset, so it fills the screen, and 0.25 s of the 0.5 s fade gives its opaque black
        // an alpha of 0.5.
        var cover = Assert.Single(items);
        Assert.Equal(new Rect(0, 0, 1080, 1920), cover.ScreenRect);
        Assert.Equal(0.5f, cover.Color.A, 2);
    }
}
