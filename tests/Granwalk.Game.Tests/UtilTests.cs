/*
 * Pins down the results of the Util helpers: scale and rotation formulas, shared wait objects,
 * child and component lookup, random draws, enum parsing, deep copies and time scale. The lookup
 * tests build small object trees through Tree and Add, and the random tests seed Rand first so
 * that their statistical checks repeat. Most tests call a helper directly and compare its result,
 * without running frames.
 */
using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using Granwalk.Engine.UI;

namespace Granwalk.Game.Tests;

public sealed class UtilTests : EngineTest
{
    /// <summary>
    /// The expected angles fall by 90 per index from 90, so index 3 gives 90 - 270 = -180, not the
    /// equivalent 180.
    /// </summary>
    [Theory]
    [InlineData(0, 90f)]
    [InlineData(1, 0f)]
    [InlineData(2, -90f)]
    [InlineData(3, -180f)]
    public void RotationTeam(int index, float expected) => Assert.Equal(expected, Util.rotationTeam(index));

    /// <summary>
    /// The cases fit 1 + (level - 1) / 20, the same on all three axes: level 11 gives 1 + 10 / 20 =
    /// 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(11f, 1.5f)]
    [InlineData(21f, 2f)]
    public void SetUnitScale(float level, float expected)
        => Assert.Equal(new Vector3(expected), Util.SetUnitScale(level));

    [Fact]
    public void WaitObjectsAreSharedPerDistinctLength()
    {
        Assert.Same(Util.WaitGet(1f), Util.WaitGet(1f));
        Assert.NotSame(Util.WaitGet(1f), Util.WaitGet(0.5f));
        Assert.Equal(0.5f, Util.WaitGet(0.5f).Seconds);
        Assert.Same(Util.waitFixed, Util.waitFixed);
    }

    /// <summary>
    /// An empty name matches the first candidate: the first child in a direct search, but the root
    /// itself in a recursive one. UnderHidden is expected to be missed because its parent is
    /// inactive.
    /// </summary>
    public static TheoryData<string, bool, string?> ChildSearches => new()
    {
        { "A", false, "A" },
        { "Deep", false, null },
        { "Deep", true, "Deep" },
        { "UnderHidden", true, null },
        { "Missing", true, null },
        { "", false, "A" },
        { "", true, "Root" },
    };

    [Theory]
    [MemberData(nameof(ChildSearches))]
    public void FindChildByName(string name, bool recursive, string? expected)
    {
        var root = Tree();
        Assert.Equal(expected, Util.FindChild(root, name, recursive)?.Name);
    }

    [Fact]
    public void FindChildOfAComponentSkipsANamesakeWithoutIt()
    {
        var root = Tree();
        var second = Add(root, "Twin");
        // The Twin without a Text moves to the front, so a search that stopped at the first
        // matching name would come back empty.
        Add(root, "Twin").Transform.SetSiblingIndex(0);
        var text = second.AddComponent<Text>();

        Assert.Same(text, Util.FindChild<Text>(root, "Twin"));
        Assert.Same(text, Util.FindChild<Text>(root, "Twin", true));
        Assert.Null(Util.FindChild<Text>(null, "Twin"));

        // With a null name the recursive search accepts any name and starts at the root, so the
        // root's own Text wins over Twin's.
        var own = root.AddComponent<Text>();
        Assert.Same(own, Util.FindChild<Text>(root, null, true));
    }

    [Fact]
    public void GetOrAddComponentAddsOnlyOnce()
    {
        var go = new GameObject("Holder");
        var first = Util.GetOrAddComponent<Poolable>(go);
        Assert.Same(first, Util.GetOrAddComponent<Poolable>(go));
        Assert.Same(first, Extension.GetOrAddComponent<Poolable>(go));
        Assert.Single(go.GetComponents<Poolable>());
    }

    [Fact]
    public void DistributionRandomStaysInRangeAndClustersAroundTheMiddle()
    {
        Rand.Seed(7);
        var draws = Enumerable.Range(0, 4000).Select(_ => Util.DistributionRandom(50, 10)).ToList();
        Assert.All(draws, d => Assert.InRange(d, 40, 60));
        var near = draws.Count(d => Math.Abs(d - 50) <= 3);
        // An even spread would fail this: 47 to 53 are seven values, while 40 to 43 and 57 to 60
        // are eight.
        Assert.True(near > draws.Count(d => Math.Abs(d - 50) >= 7));
        Assert.True(draws.Count(d => d == 50) > 2 * draws.Count(d => d == 59));

        // A larger variance narrows the spread.
        var narrow = Enumerable.Range(0, 4000).Select(_ => Util.DistributionRandom(50, 10, 2)).ToList();
        Assert.True(narrow.Count(d => Math.Abs(d - 50) <= 3) > near);
    }

    [Fact]
    public void DistributionRandomNeverRaisesOnANegativeOrNaNRange()
    {
        Rand.Seed(7);
        // A negative range must act like its absolute value, still giving 40 to 60; the distinct
        // count rules out a helper that just returns the middle.
        var mirrored = Enumerable.Range(0, 500).Select(_ => Util.DistributionRandom(50, -10)).ToList();
        Assert.All(mirrored, d => Assert.InRange(d, 40, 60));
        Assert.True(mirrored.Distinct().Count() > 5);
        // With NaN as the range the middle value itself comes back, also for a negative middle and
        // an explicit variance.
        Assert.Equal(50, Util.DistributionRandom(50, float.NaN));
        Assert.Equal(-3, Util.DistributionRandom(-3, float.NaN, 2));
    }

    [Fact]
    public void StringToEnumParsesMembersAndRejectsOthers()
    {
        Assert.Equal(Define.Sound.Effect, Util.StringToEnum<Define.Sound>("Effect"));
        Assert.Equal(Define.Scene.Game, Util.StringToEnum<Define.Scene>("Game"));
        // Assert.Throws wants exactly ArgumentException; a derived type would fail.
        Assert.Throws<ArgumentException>(() => Util.StringToEnum<Define.Sound>("Loud"));
    }

    [Fact]
    public void DeepCopyMakesAnIndependentCopy()
    {
        var original = new Record { Name = "a", Values = [1, 2] };
        var copy = Util.DeepCopy(original);
        Assert.NotSame(original, copy);
        // A shallow copy would pass the check above but share this list.
        Assert.NotSame(original.Values, copy.Values);
        Assert.Equal("a", copy.Name);
        Assert.Equal([1, 2], copy.Values);
    }

    [Fact]
    public void HorizontalLookAndTimeScale()
    {
        // The target lies 3 along X and 7 lower. The height difference must be dropped, so the
        // turned Z axis points along +X with no tilt.
        var rotation = Util.SetRotToTarget(new Vector3(0, 5, 0), new Vector3(3, -2, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(0f, forward.Y, 4);

        Util.SetTimeScale(0f);
        Assert.Equal(0f, Time.TimeScale);
        // The time scale is static, so it is set back to 1 for whatever runs next.
        Util.SetTimeScale(1f);
    }

    [Fact]
    public void GetPositionIsTheWorldPosition()
    {
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(1, 0, 0);
        var child = Add(parent, "C");
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        // The parent is neither turned nor scaled, so the world position is the sum (1, 0, 0) +
        // (0, 2, 0).
        Assert.Equal(new Vector3(1, 2, 0), child.GetPosition(true));
    }

    /// <summary>Root → A → Deep; Root → Hidden (inactive) → UnderHidden.</summary>
    private static GameObject Tree()
    {
        var root = new GameObject("Root");
        Add(Add(root, "A"), "Deep");
        var hidden = Add(root, "Hidden");
        Add(hidden, "UnderHidden");
        // Only Hidden is switched off; UnderHidden is inactive through its parent, which is the
        // case the searches check.
        hidden.SetActive(false);
        return root;
    }

    /// <summary>
    /// Returns the new child, so calls can be nested to build a deeper branch.
    /// </summary>
    private static GameObject Add(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// Holds a list beside a string because only a mutable reference shows whether the copy is
    /// deep.
    /// </summary>
    public sealed class Record
    {
        public string Name = "";
        public List<int> Values = [];
    }
}
