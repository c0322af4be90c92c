/*
 * Drives the game's resource manager and its object pools through a started game. Instantiate
 * takes a copy of a poolable template from its pool, and Destroy parks that copy, switched off,
 * under a "<name>_Root" object. Templates that aren't pooled are copied and destroyed outright.
 * Tests read the outcome from the object tree, the identity of the copies and the log, and run a
 * frame before checking that something has been destroyed.
 */
using System.Numerics;
using Granwalk.Engine.Scene;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests;

public sealed class PoolTests : GameTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the game starts anew before every one.
    /// </summary>
    public PoolTests() => StartGame();

    [Fact]
    public void APopupGivenBackIsHandedOutAgain()
    {
        var first = Managers.Resource.Instantiate("UI/Popup/GameOver")!;
        Managers.Resource.Destroy(first);
        Assert.False(first.ActiveSelf);
        Assert.Same(Find("GameOver_Root").Transform, first.Transform.Parent);

        var second = Managers.Resource.Instantiate("UI/Popup/GameOver");
        Assert.Same(first, second);
        Assert.True(second!.ActiveSelf);
        Assert.True(second.GetComponent<Poolable>()!.IsUsing);
    }

    [Fact]
    public void ParkedCopiesComeBackLastReturnedFirst()
    {
        var template = Managers.Resource.Load<GameObject>("Prefabs/Test/Crate")!;
        var a = Managers.Pool.Pop(template);
        var b = Managers.Pool.Pop(template);
        // The pool holds five copies, so three others stay parked while a and b are out. Only
        // last-in, first-out order brings back b and then a; a queue would hand out one of the
        // three.
        Managers.Pool.Push(a);
        Managers.Pool.Push(b);

        Assert.Same(b, Managers.Pool.Pop(template));
        Assert.Same(a, Managers.Pool.Pop(template));
    }

    [Fact]
    public void FirstDemandMakesAPoolOfFiveAndHandsOutOneAtTheSceneTop()
    {
        var crate = Managers.Resource.Instantiate("Test/Crate")!;

        Assert.Equal("Crate", crate.Name);
        Assert.Null(crate.Transform.Parent);
        Assert.False(crate.IsPersistent);
        var root = Find("Crate_Root").Transform;
        Assert.Same(Find("@Pool_Root").Transform, root.Parent);
        // Five copies are made and one is handed out, which leaves four parked.
        Assert.Equal(4, root.ChildCount);
        Assert.All(root.Children, c => Assert.False(c.GameObject.ActiveSelf));

        // An empty pool grows.
        var more = Enumerable.Range(0, 5).Select(_ => Managers.Resource.Instantiate("Test/Crate")).ToList();
        // Five more requests use up the four parked copies and force one new one. With the first
        // crate still out, that makes 4 + 1 + 1 = 6 distinct objects.
        Assert.Equal(6, more.Append(crate).Distinct().Count());
    }

    [Fact]
    public void APathEndingInAPoolNameServesThatPool()
    {
        var crate = Managers.Resource.Instantiate("Test/Crate")!;
        var template = Managers.Pool.GetOriginal("Crate");
        // The lookup goes by the last path segment, so "Nowhere/Crate" yields the pool's own
        // template although no such prefab path exists.
        Assert.Same(template, Managers.Resource.Load<GameObject>("Nowhere/Crate"));

        var other = Managers.Resource.Instantiate("Elsewhere/Crate");
        Assert.NotNull(other);
        Assert.NotSame(crate, other);
        // Finding the same root by global name and under the pool root shows the second path
        // joined the existing pool.
        Assert.Same(Find("Crate_Root").Transform, Find("@Pool_Root").Transform.Find("Crate_Root"));
        Assert.Equal(0, LogCount("Failed to load prefab : Elsewhere/Crate"));
    }

    [Fact]
    public void APlainTemplateIsCopiedFreshWithItsExactNameAndPlacement()
    {
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var a = Managers.Resource.Instantiate("Test/Rock");
        var b = Managers.Resource.Instantiate("Test/Rock", parent);

        Assert.NotSame(a, b);
        Assert.Equal("Rock", a!.Name);
        Assert.Equal("Rock", b!.Name);
        // The template's placement is kept as local to the parent, so x becomes 10 + 1 = 11 in
        // world space.
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 3), b.Transform.Position);

        Managers.Resource.Destroy(a);
        Tick();
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void AMissingTemplateLogsOnEveryAttempt()
    {
        Assert.Null(Managers.Resource.Instantiate("Nowhere/Thing"));
        Assert.Null(Managers.Resource.Instantiate("Nowhere/Thing"));
        Assert.Equal(2, LogCount("Failed to load prefab : Nowhere/Thing"));
        Assert.False(Managers.Resource.ResourceCache.ContainsKey("Nowhere/Thing"));

        // A plain load of nothing is silent.
        Assert.Null(Managers.Resource.Load<GameObject>("Prefabs/Nowhere/Thing"));
        // The count stays at two because the message comes from Instantiate, not from Load.
        Assert.Equal(2, LogCount("Failed to load prefab : Nowhere/Thing"));
    }

    [Fact]
    public void ClearDestroysThePoolsAndLaterReturnsAreDestroyed()
    {
        var handedOut = Managers.Resource.Instantiate("Test/Crate")!;
        Managers.Pool.Clear();
        Tick();

        Assert.Equal(0, Find("@Pool_Root").Transform.ChildCount);
        Assert.Null(Managers.Pool.GetOriginal("Crate"));
        Assert.Null(Managers.Pool.GetOriginal("GameOver"));
        // The copy in use survives because clearing reaches what is parked under the pool root,
        // and this one sits at the scene top.
        Assert.True(handedOut.IsAlive);

        // With its pool gone there is nowhere to park the copy, so giving it back destroys it.
        Managers.Resource.Destroy(handedOut);
        Tick();
        Assert.False(handedOut.IsAlive);

        // The cached template still serves: a new pool of five on demand.
        Managers.Resource.Instantiate("Test/Crate");
        Assert.Equal(4, Find("Crate_Root").Transform.ChildCount);
    }
}
