/*
 * Sets up contacts, strikes and pick-ups by hand and checks what they do to fever, size, pace and
 * haptics. The constructor starts a walk with the spawners disarmed, so passers-by and cars come
 * from the helpers here. Punch, Strike and PickUp place an object beside its target, then run the
 * game until the reaction shows; the tests read the outcome from the game manager, the bodyguard's
 * children or the transforms. Timed checks depend on game seconds, which advance only as the
 * driver steps frames.
 */
using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Game.Tests.Support;
using Granwalk.Sdks;

namespace Granwalk.Game.Tests.Gameplay;

public sealed class PowerUpTests : GameTest
{
    private readonly GameDriver _driver;

    public PowerUpTests()
    {
        _driver = new GameDriver(Loop, Backend);
        _driver.Boot();
        _driver.StartFromTitle();
        GameDriver.DisarmSpawners();
    }

    private static GameManager Game => Managers.Game;

    [Fact]
    public void TheTenthContactStartsTheFeverAndARetryEndsIt()
    {
        // Nine contacts must change nothing; the fever begins with the tenth, in the Punch after
        // these checks.
        for (var i = 1; i <= 9; i++)
        {
            Punch();
        }

        Assert.False(Game.IsFever);
        Assert.Equal(1f, Game.FeverPower);
        Assert.False(Game.Player.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.DoesNotContain(Game.Player.Transform.Children, c => c.Name == "Fever");

        Punch();
        Assert.True(Game.IsFever);
        Assert.Equal(3f, Game.FeverPower);
        Assert.True(Game.Player.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Single(Game.Player.Transform.Children, c => c.Name == "Fever");
        Assert.Contains(Game.Player.Transform.Children, c => c.Name == "FeverHit");

        // An eleventh contact during the fever must not attach a second Fever effect.
        Punch();
        Assert.Single(Game.Player.Transform.Children, c => c.Name == "Fever");

        // A strike, then the retry: the count starts again and hits show the plain effect.
        Strike();
        _driver.RunUntil(() => _driver.Popups().Contains("GameOver"), 3, "the game-over popup");
        _driver.TapButton("RetryBtn");
        // The retry first replays the lead-in, so the resets are read only once IsEnd has cleared
        // and the walk is on.
        _driver.RunUntil(() => !Game.IsEnd, 20, "the walk again");
        Assert.False(Game.IsFever);
        Assert.Equal(1f, Game.FeverPower);
        Assert.False(Game.Player.Transform.GetChild(0).GameObject.ActiveSelf);
        // HitParticle must be absent here too, so that the one found after the next punch is known
        // to be new.
        Assert.DoesNotContain(Game.Player.Transform.Children, c => c.Name is "Fever" or "FeverHit" or "HitParticle");
        Punch();
        Assert.False(Game.IsFever);
        Assert.Contains(Game.Player.Transform.Children, c => c.Name == "HitParticle");
    }

    [Fact]
    public void TwoPickUpsTenSecondsApartEachShrinkTwentySecondsAfterTheirOwnStart()
    {
        RemoveStagePickUps();
        var bodyguard = Game.Player.Transform;
        PickUp<ItemSizeUp>();
        // Later waits are measured from this moment, so time spent inside PickUp or rounded up to
        // whole frames does not add up.
        var first = _driver.GameSeconds;
        _driver.Seconds(1);
        Assert.Equal(3f, bodyguard.LocalScale.X, 2);

        // Grown from his middle, he is lifted so his feet stay on the street.
        Assert.Equal(1.5f, bodyguard.Position.Y, 2);

        _driver.RunUntil(() => _driver.GameSeconds >= first + 10, 11, "10 s");
        PickUp<ItemSizeUp>();
        _driver.RunUntil(() => _driver.GameSeconds >= first + 19.9, 11, "19.9 s");
        // The second pick-up does not stack: he is still at 3, not larger.
        Assert.Equal(3f, bodyguard.LocalScale.X, 2);
        _driver.RunUntil(() => _driver.GameSeconds >= first + 20.7, 1, "20.7 s");
        // The first pick-up's twenty seconds are over and he shrinks, although the second, taken
        // at about 10 s, has some ten seconds left.
        Assert.Equal(1f, bodyguard.LocalScale.X, 2);
        // Just short of the second pick-up's own end at about 30 s, he must still be at normal
        // size.
        _driver.RunUntil(() => _driver.GameSeconds >= first + 29, 9, "29 s");
        Assert.Equal(1f, bodyguard.LocalScale.X, 2);
        Assert.Equal(0.5f, bodyguard.Position.Y, 2);
    }

    [Fact]
    public void OnlyTheBodyguardCollectsASizeUpWhileASpeedUpGoesToWhoeverComes()
    {
        // Both lie on her path; the bodyguard follows 3 units behind her.
        RemoveStagePickUps();
        var sizeUp = PlaceItem<ItemSizeUp>(Game.GrandMother_Obj.Transform.Position + new Vector3(0f, 0.8f, 1f));
        var speedUp = PlaceItem<ItemSpeedUp>(Game.GrandMother_Obj.Transform.Position + new Vector3(0f, 0.8f, 2f));
        // At roughly 2 units a second she covers about 1.6 units, enough to touch both items,
        // while he still has 4 units to go to the size-up.
        _driver.Seconds(0.8);
        Assert.True(sizeUp.IsAlive);
        Assert.False(speedUp.IsAlive);
        Assert.Contains(Backend.RecordedAudio.Calls, c => c.Clip.Contains("Item", StringComparison.Ordinal));

        _driver.Seconds(2);
        Assert.False(sizeUp.IsAlive);
    }

    [Theory]
    [InlineData(null, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 0)]
    public void HapticsFollowTheStoredVibrationSwitch(int? stored, int expected)
    {
        if (stored is { } value)
        {
            // The game is already running, so the stored value has to take effect without another
            // boot. For null the key stays missing, which counts as on.
            PlayerPrefs.SetInt("Vibration", value);
        }

        // PlayedCount is a running total, so only the difference counts: 2 for the punch and the
        // clear together, 0 when switched off.
        var before = Haptics.PlayedCount;
        Punch();
        GameDriver.PutGrandMotherAtEnd();
        _driver.RunUntil(() => _driver.Popups().Contains("GameClear"), 3, "the clear");
        Assert.Equal(expected, Haptics.PlayedCount - before);
    }

    [Fact]
    public void ASpeedUpDoublesHerPaceForFiveSeconds()
    {
        var grandMother = Game.GrandMother_Obj.Transform;
        // The task is not awaited; it moves on as the driver steps frames during the measurements.
        Game.C_GrandMother.SpeedUp().Forget();
        // Measured in plan over a second; a bend of the route shortens the straight-line distance a little.
        Assert.InRange(PacedSecond(grandMother), 3.7f, 4.05f);
        // The first measurement already used one second; 1 + 4.2 = 5.2 puts the next one just past
        // the five-second effect.
        _driver.Seconds(4.2);
        Assert.InRange(PacedSecond(grandMother), 1.8f, 2.05f);
    }

    /// <summary>
    /// Steps a full second of the game itself, which callers must count in their timing. Height is
    /// left out, so only ground distance counts.
    /// </summary>
    private float PacedSecond(Transform walker)
    {
        var from = walker.Position;
        _driver.Seconds(1);
        var to = walker.Position;
        return new Vector2(to.X - from.X, to.Z - from.Z).Length();
    }

    /// <summary>A passer-by walks into the bodyguard from just ahead of it.</summary>
    private void Punch()
    {
        var bodyguard = Game.Player.Transform.Position;
        var man = Managers.Resource.Instantiate("Obstacle/Man")!;
        man.Transform.Position = bodyguard + new Vector3(0f, 0.3f, 1.6f);
        // The target is taken at the man's own height, so he turns towards the bodyguard without
        // tilting.
        man.Transform.LookAt(new Vector3(bodyguard.X, man.Transform.Position.Y, bodyguard.Z));
        Game.PoolList.Add(man);
        var obstacle = man.GetComponent<Obstacle>()!;
        _driver.RunUntil(() => !obstacle.IsMoving, 2, "the punch");
        // The man is removed and a frame is run before returning, so repeated punches do not pile
        // up in front of the bodyguard.
        Managers.Resource.Destroy(man);
        _driver.Frames(1);
    }

    /// <summary>A car dropped onto the grandmother.</summary>
    private void Strike()
    {
        var car = Managers.Resource.Instantiate("Obstacle/Car")!;
        var grandMother = Game.GrandMother_Obj.Transform.Position;
        car.Transform.Position = grandMother + new Vector3(0f, 0.6f, 2.5f);
        car.Transform.LookAt(new Vector3(grandMother.X, car.Transform.Position.Y, grandMother.Z));
        Game.PoolList.Add(car);
        // Needs a walk in progress: if IsEnd were already set, this wait would end before the car
        // had hit anything.
        _driver.RunUntil(() => Game.IsEnd, 2, "the strike");
    }

    private void PickUp<T>()
        where T : Behaviour, new()
    {
        var item = PlaceItem<T>(Game.Player.Transform.Position + new Vector3(0f, 0.5f, 0f));
        // Returns once the item is gone, so the effect has begun by the time the caller notes the
        // clock.
        _driver.RunUntil(() => !item.IsAlive, 1, "the pick-up");
    }

    /// <summary>
    /// The stage template can hold pick-ups of its own, which would change size or pace at moments
    /// the test does not control.
    /// </summary>
    private static void RemoveStagePickUps()
    {
        var stage = GameObject.Find("STAGE" + Managers.Game.Stage)!;
        foreach (var item in stage.GetComponentsInChildren<ItemSizeUp>())
        {
            EngineObject.Destroy(item.GameObject);
        }

        foreach (var item in stage.GetComponentsInChildren<ItemSpeedUp>())
        {
            EngineObject.Destroy(item.GameObject);
        }
    }

    /// <summary>
    /// Callers watch IsAlive on the returned object, which turns false when the item is collected.
    /// </summary>
    private static GameObject PlaceItem<T>(Vector3 at)
        where T : Behaviour, new()
    {
        var item = new GameObject(typeof(T).Name);
        item.Transform.Position = at;
        item.AddComponent<SphereCollider>().IsTrigger = true;
        item.AddComponent<T>();
        return item;
    }
}
