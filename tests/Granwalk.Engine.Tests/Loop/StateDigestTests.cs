/*
 * Checks that the state digest depends on the world's state and on nothing else, in both its
 * forms: a hash for comparing and text lines for finding what differs. Tests build the same small
 * world, run it for a few frames, and compare the two forms before and after a change or between
 * two loops. Counter stands for state added from outside; the constructor registers it and
 * disposal removes it, so it does not outlive its test.
 */
using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Loop;

public sealed class StateDigestTests : EngineTest, IDisposable
{
    private sealed class Counter : IStateDigestPart
    {
        public int Value;

        /// <summary>
        /// Hash and Describe must cover the same value, or a change would show in one form and be
        /// missing from the other.
        /// </summary>
        public void Hash(ref ulong hash) => StateDigest.Mix(ref hash, (long)Value);

        public void Describe(List<string> lines) => lines.Add($"counter={Value}");
    }

    private readonly Counter _counter = new();

    public StateDigestTests() => StateDigest.AddPart(_counter);

    /// <summary>A stage with two same-named children and a falling ball; returns the ball.</summary>
    private static Rigidbody BuildWorld()
    {
        var stage = new GameObject("Stage");
        new GameObject("Coin").Transform.SetParent(stage.Transform);
        new GameObject("Coin") { Transform = { LocalPosition = new Vector3(2, 0, 0) } }.Transform.SetParent(stage.Transform);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>();
        return ball.AddComponent<Rigidbody>();
    }

    [Fact]
    public void TheSameWorldHashesTheSameWhateverWasMadeAndDestroyedBefore()
    {
        BuildWorld();
        Tick(10);
        var first = StateDigest.Hash();
        var firstLines = StateDigest.Describe();
        Loop.Shutdown();

        var other = new PlayerLoop(new HeadlessBackend());
        try
        {
            // Objects made and gone before the world change every id but none of the world's state.
            for (var i = 0; i < 5; i++)
            {
                EngineObject.Destroy(new GameObject("Scratch"));
            }

            // This frame and the nine below match the ten of the first world. At 1/60 s it is
            // shorter than a 0.02 s step, so the ball misses no fall by being built after it.
            other.RunFrame();
            BuildWorld();
            for (var i = 0; i < 9; i++)
            {
                other.RunFrame();
            }

            // Lines are compared before the hash because a mismatch here names the state that
            // differs.
            Assert.Equal(firstLines, StateDigest.Describe());
            Assert.Equal(first, StateDigest.Hash());
        }
        finally
        {
            other.Shutdown();
        }
    }

    /// <summary>
    /// Pairs a change with the start of the line it must alter. Same-named siblings are numbered
    /// from 1, so GetChild(1) is Coin[2].
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "frame", "frame=" },
        { "move", "Stage/Coin[2] " },
        { "turn", "Stage/Coin[1] " },
        { "push", "Ball " },
        { "deactivate", "Stage/Coin[2] " },
        { "part", "counter=" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeMovesTheHashAndIsNamedByOneLine(string change, string named)
    {
        var ball = BuildWorld();
        Tick(3);
        var before = StateDigest.Hash();
        var linesBefore = StateDigest.Describe();
        var coins = GameObject.Find("Stage")!.Transform;
        switch (change)
        {
            case "frame":
                // Pausing keeps the ball still; otherwise its line would change along with the
                // frame line.
                Time.TimeScale = 0;
                Tick();
                break;
            case "move":
                var coin = coins.GetChild(1);
                // The smallest possible step up from 2, so both the hash and the text must keep
                // full float precision.
                coin.LocalPosition = coin.LocalPosition with { X = MathF.BitIncrement(coin.LocalPosition.X) };
                break;
            case "turn":
                coins.GetChild(0).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1e-3f);
                break;
            case "push":
                ball.Velocity += new Vector3(0, 0, 1e-3f);
                break;
            case "deactivate":
                coins.GetChild(1).GameObject.SetActive(false);
                break;
            case "part":
                _counter.Value++;
                break;
        }

        Assert.NotEqual(before, StateDigest.Hash());
        // Except keeps only lines that were not there before, and an altered line counts as new.
        var changed = StateDigest.Describe().Except(linesBefore).ToList();
        var line = Assert.Single(changed);
        Assert.StartsWith(named, line, StringComparison.Ordinal);
    }

    [Fact]
    public void DescribeIsSortedAndHashAllocatesNothing()
    {
        BuildWorld();
        Tick(2);
        var lines = StateDigest.Describe();
        Assert.Equal(lines.Order(StringComparer.Ordinal), lines);
        Assert.Contains(lines, l => l.StartsWith("Ball position=(0,", StringComparison.Ordinal) && l.Contains(" velocity=(", StringComparison.Ordinal));

        // The first call takes any one-time allocation, so that the measured second call shows the
        // steady cost.
        StateDigest.Hash();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        StateDigest.Hash();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>
    /// Naming IDisposable again on this class brings interface calls here; the plain Dispose call
    /// below then reaches the inherited method, not this one.
    /// </summary>
    void IDisposable.Dispose()
    {
        StateDigest.RemovePart(_counter);
        Dispose();
    }
}
