using System.Numerics;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests.Gameplay;

public sealed class PlayHudTests : GameTest
{
    private readonly GameDriver _driver;

    public PlayHudTests()
    {
        _driver = new GameDriver(Loop, Backend);
        _driver.Boot();
        _driver.StartFromTitle();
        GameDriver.DisarmSpawners();
    }

    private static PlayHud Hud => GameObject.Find("PlayHud")!.GetComponent<PlayHud>()!;

    [Fact]
    public void TheFeverMeterCountsPunchesToTenThenShowsFeverAndTheGiantRingCountsDown()
    {
        var bodyguard = Managers.Game.Player.Transform;
        _driver.Frames(1);
        Assert.Equal("出拳 0/10", Hud.FeverText);
        for (var i = 1; i <= 10; i++)
        {
            Managers.Game.ActiveFever(bodyguard);
            _driver.Frames(1);
            Assert.Equal(i < 10 ? $"出拳 {i}/10" : "FEVER ×3", Hud.FeverText);
        }

        Assert.False(Hud.GiantRingShown);
        Managers.Game.ActiveGiantItem();
        _driver.Seconds(5);
        Assert.True(Hud.GiantRingShown);
        Assert.InRange(Hud.GiantRingFill, 0.7f, 0.8f);

        // A second pick-up does not extend the phase (the first routine's shrink ends it), nor the ring.
        Managers.Game.ActiveGiantItem();
        _driver.Seconds(5);
        Assert.InRange(Hud.GiantRingFill, 0.45f, 0.55f);
        _driver.Seconds(10.5);
        Assert.False(Hud.GiantRingShown);

        // Nothing of it catches the pointer: a press on the meter reaches the street.
        var meter = GameObject.Find("FeverBack")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.Null(EventSystem.Current!.RaycastAt(meter));

        // The meter is part of the walk only.
        Managers.Game.IsEnd = true;
        _driver.Frames(1);
        Assert.Null(GameObject.Find("FeverMeter"));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(12f, false)]
    public void AnArrowShowsAnOffScreenCarOnlyOnceItWillReachHerWithinTheLeadTime(float passesAhead, bool reaches)
    {
        var her = Managers.Game.GrandMother_Obj.Transform.Position;
        Managers.Game.Player.Transform.Position = her + new Vector3(5f, 0.5f, 0f);
        var car = Managers.Resource.Instantiate("Obstacle/Car")!;
        Managers.Game.PoolList.Add(car);
        var speed = car.GetComponent<Obstacle>()!.Speed;

        // Kinematic, so the houses it drives through do not stop it; parked far away while her pace
        // is measured.
        car.GetComponent<Granwalk.Engine.Physics.Rigidbody>()!.IsKinematic = true;
        car.Transform.Position = her + new Vector3(500f, 0.6f, 0f);

        // Across the street from the right, off screen, 3 s from crossing her path where she will be
        // then (she walks up the road) or well ahead of her: only the first is announced, and only
        // inside 1.5 s of reaching her.
        var walk = MeasureWalk();
        her = Managers.Game.GrandMother_Obj.Transform.Position;
        var meeting = her + (walk * 3f);
        var crossing = meeting + new Vector3(0f, 0.6f, passesAhead);
        car.Transform.Position = crossing + new Vector3(speed * 3f, 0f, 0f);
        car.Transform.LookAt(crossing);
        _driver.Frames(1);
        Assert.True(Camera.Main!.WorldToViewportPoint(car.Transform.Position).X > 1f, "the car starts off screen");
        Assert.Equal(0, Hud.ArrowsShown);
        if (!reaches)
        {
            var most = 0;
            _driver.RunUntil(() => Camera.Main!.WorldToViewportPoint(car.Transform.Position).X < 0.98f, 3, "the car on screen", () => most = Math.Max(most, Hud.ArrowsShown));
            Assert.Equal(0, most);
            return;
        }

        _driver.RunUntil(() => Hud.ArrowsShown == 1, 2.5, "the threat arrow");
        var atArrow = Vector3.Distance(car.Transform.Position, meeting + new Vector3(0f, 0.6f, 0f));
        Assert.InRange(atArrow / speed, 1.2f, PlayHud.ThreatSeconds + 0.05f);
        var arrow = GameObject.Find("ThreatArrow0")!.GetComponent<RectTransform>()!.ScreenPosition;
        Assert.True(arrow.X > Backend.ScreenSize.X * 0.85f, $"the arrow at {arrow} is on the right edge");
        Assert.Equal("▶", GameObject.Find("ThreatArrow0")!.GetComponentInChildren<Text>()!.Value);

        // Once the car is on screen the arrow goes.
        _driver.RunUntil(() => Camera.Main!.WorldToViewportPoint(car.Transform.Position).X < 0.98f, 3, "the car on screen");
        _driver.Frames(1);
        Assert.Equal(0, Hud.ArrowsShown);
    }

    private Vector3 MeasureWalk()
    {
        var from = Managers.Game.GrandMother_Obj.Transform.Position;
        _driver.Frames(30);
        return (Managers.Game.GrandMother_Obj.Transform.Position - from) / (30f / 60f);
    }
}
