/*
 * Exercises transforms through real GameObjects: Euler angles, the forward direction, reparenting,
 * the world version and lookup by path. Positions and directions go through Near, which accepts a
 * small distance because rotation maths leaves rounding error. EngineTest enters a fresh game run
 * before a test body makes its objects, so names such as "a" or "p" can be used again from test to
 * test.
 */
using System.Numerics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Scene;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 90, 0)]
    [InlineData(350, 180, 270)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathEx.FromEuler(x, y, z);
        var back = MathEx.FromEuler(MathEx.ToEuler(q));
        // Compares rotations, not angles, since different Euler triples can describe one rotation.
        // The absolute value is needed because q and -q turn alike but have a dot product of -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void YawOf90TurnsForwardToPlusX()
    {
        var go = new GameObject("a");
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, go.Transform.Forward);
        go.Transform.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, go.Transform.Forward);
    }

    [Fact]
    public void ReparentingKeepsOrDropsWorldPlacement()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new GameObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // The world position survives although the parent is moved, turned and doubled in size.
        Near(new Vector3(1, 2, 3), kept.Transform.Position);

        var local = new GameObject("local");
        local.Transform.Position = new Vector3(0, 0, 1);
        local.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), local.Transform.LocalPosition);
        // The local (0, 0, 1) is doubled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0), then
        // moved by the parent's 10 to x = 12.
        Near(new Vector3(12, 0, 0), local.Transform.Position);

        local.Transform.Translate(new Vector3(0, 0, 1));
        // Translate follows the child's own forward, now world +X, and ignores the parent's scale:
        // one unit gives 13, not 14.
        Near(new Vector3(13, 0, 0), local.Transform.Position);
    }

    [Fact]
    public void WorldVersionChangesWhenAnAncestorMoves()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var before = child.Transform.WorldVersion;
        parent.Transform.Position = Vector3.One;
        // The child was not touched itself, so its version has to reflect the parent's move.
        Assert.NotEqual(before, child.Transform.WorldVersion);
        Assert.Same(child.Transform, parent.Transform.Find("c"));
        // Making a child the parent of its own parent would close a loop, so it is refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Theory]
    [InlineData("a/b", "b")]
    [InlineData("/a//b/", "b")]
    [InlineData("./a/./b", "b")]
    [InlineData("a", "a")]
    [InlineData("", "root")]
    [InlineData("b", null)]
    [InlineData("a/bb", null)]
    [InlineData("a/b/c", null)]
    public void FindWalksAPathOfNamesWithoutAllocating(string path, string? expected)
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        // An empty path yields the starting transform; extra slashes and "." segments are skipped.
        // Names match in full, and "b" alone fails because it is a grandchild.
        Assert.Equal(expected, root.Transform.Find(path)?.GameObject.Name);

        // The lookup above has already warmed the code up. The counter is per thread, so tests
        // running alongside do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        root.Transform.Find(path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
