using System.Globalization;
using System.Numerics;
using System.Text;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Loop;

/// <summary>
/// One number for the current run's state: the frame count, game time and time scale, every scene
/// object (named by its place in the hierarchy, never by an id that depends on how it was made) with
/// its active flag, world position and rotation and its rigid body's velocities, the random streams'
/// positions, then the registered game parts. Two runs that agree frame for frame give the same hash;
/// <see cref="Describe"/> names the items when they do not. Floats count by their exact bits. Main
/// thread only.
/// </summary>
public static class StateDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>Adds a part to the hash; parts are hashed in the order they were added. Adding one twice does nothing.</summary>
    public static void AddPart(IStateDigestPart part)
    {
        if (!S.Parts.Contains(part))
        {
            S.Parts.Add(part);
        }
    }

    /// <summary>Removes a part added earlier; an unknown part does nothing.</summary>
    public static void RemovePart(IStateDigestPart part) => S.Parts.Remove(part);

    /// <summary>The hash of the current run's state. Allocates nothing.</summary>
    public static ulong Hash()
    {
        var loop = PlayerLoop.Current;
        var hash = Offset;
        Mix(ref hash, loop.Time.FrameCount);
        Mix(ref hash, loop.Time.GameTime);
        Mix(ref hash, loop.Time.TimeScale);
        var roots = loop.Graph.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            HashNode(ref hash, roots[i].Transform, 0);
        }

        Rand.HashStreams(ref hash);
        for (var i = 0; i < S.Parts.Count; i++)
        {
            S.Parts[i].Hash(ref hash);
        }

        return hash;
    }

    /// <summary>
    /// One line per hashed item, sorted (ordinal): "frame=N", the time line, one per object such as
    /// "Grandmother position=(1.25,0,3.5) rotation=(0,0,0,1)", one per random stream, and the parts' lines. For naming what
    /// differs between two runs; allocates freely.
    /// </summary>
    public static IReadOnlyList<string> Describe()
    {
        var loop = PlayerLoop.Current;
        var lines = new List<string>
        {
            "frame=" + loop.Time.FrameCount.ToString(CultureInfo.InvariantCulture),
            string.Create(CultureInfo.InvariantCulture, $"time game={loop.Time.GameTime:R} scale={Text(loop.Time.TimeScale)}"),
        };
        var roots = loop.Graph.Roots.Select(root => root.Transform).ToList();
        var path = new StringBuilder();
        for (var i = 0; i < roots.Count; i++)
        {
            DescribeNode(lines, path, roots[i], Segment(roots, i));
        }

        Rand.DescribeStreams(lines);
        foreach (var part in S.Parts)
        {
            part.Describe(lines);
        }

        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    /// <summary>Mixes one 64-bit value into the hash (FNV-1a over its eight bytes).</summary>
    public static void Mix(ref ulong hash, ulong value)
    {
        for (var shift = 0; shift < 64; shift += 8)
        {
            hash = (hash ^ ((value >> shift) & 0xFF)) * Prime;
        }
    }

    /// <summary>Mixes a signed integer.</summary>
    public static void Mix(ref ulong hash, long value) => Mix(ref hash, unchecked((ulong)value));

    /// <summary>Mixes a boolean.</summary>
    public static void Mix(ref ulong hash, bool value) => Mix(ref hash, value ? 1UL : 0UL);

    /// <summary>Mixes a float by its exact bits.</summary>
    public static void Mix(ref ulong hash, float value) => Mix(ref hash, (long)BitConverter.SingleToInt32Bits(value));

    /// <summary>Mixes a double by its exact bits.</summary>
    public static void Mix(ref ulong hash, double value) => Mix(ref hash, BitConverter.DoubleToInt64Bits(value));

    /// <summary>Mixes a vector's three components.</summary>
    public static void Mix(ref ulong hash, Vector3 value)
    {
        Mix(ref hash, value.X);
        Mix(ref hash, value.Y);
        Mix(ref hash, value.Z);
    }

    /// <summary>Mixes a quaternion's four components.</summary>
    public static void Mix(ref ulong hash, Quaternion value)
    {
        Mix(ref hash, value.X);
        Mix(ref hash, value.Y);
        Mix(ref hash, value.Z);
        Mix(ref hash, value.W);
    }

    /// <summary>Mixes a string's length and characters.</summary>
    public static void Mix(ref ulong hash, string value)
    {
        Mix(ref hash, (long)value.Length);
        foreach (var c in value)
        {
            hash = (hash ^ c) * Prime;
        }
    }

    /// <summary>A value as the description writes it: the shortest text that reads back to the same bits.</summary>
    public static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A vector as the description writes it, "(x,y,z)".</summary>
    public static string Text(Vector3 value) => $"({Text(value.X)},{Text(value.Y)},{Text(value.Z)})";

    /// <summary>A quaternion as the description writes it, "(x,y,z,w)".</summary>
    public static string Text(Quaternion value) => $"({Text(value.X)},{Text(value.Y)},{Text(value.Z)},{Text(value.W)})";

    private static void HashNode(ref ulong hash, Transform node, int depth)
    {
        var gameObject = node.GameObject;
        Mix(ref hash, (long)depth);
        Mix(ref hash, gameObject.Name);
        Mix(ref hash, gameObject.ActiveInHierarchy);
        Mix(ref hash, node.Position);
        Mix(ref hash, node.Rotation);
        if (gameObject.GetComponent<Rigidbody>() is { } body)
        {
            Mix(ref hash, body.Velocity);
            Mix(ref hash, body.AngularVelocity);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            HashNode(ref hash, children[i], depth + 1);
        }
    }

    private static void DescribeNode(List<string> lines, StringBuilder path, Transform node, string segment)
    {
        var start = path.Length;
        if (start > 0)
        {
            path.Append('/');
        }

        path.Append(segment);
        var gameObject = node.GameObject;
        var line = new StringBuilder(path.ToString());
        if (!gameObject.ActiveInHierarchy)
        {
            line.Append(" inactive");
        }

        line.Append(" position=").Append(Text(node.Position)).Append(" rotation=").Append(Text(node.Rotation));
        if (gameObject.GetComponent<Rigidbody>() is { } body)
        {
            line.Append(" velocity=").Append(Text(body.Velocity)).Append(" angularVelocity=").Append(Text(body.AngularVelocity));
        }

        lines.Add(line.ToString());
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DescribeNode(lines, path, children[i], Segment(children, i));
        }

        path.Length = start;
    }

    /// <summary>The node's name, with "[n]" for the n-th (from 1) of several siblings that share it, so every line names one object.</summary>
    private static string Segment(IReadOnlyList<Transform> siblings, int index)
    {
        var name = siblings[index].GameObject.Name;
        var before = 0;
        var shared = false;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (i != index && siblings[i].GameObject.Name == name)
            {
                shared = true;
                before += i < index ? 1 : 0;
            }
        }

        return shared ? $"{name}[{(before + 1).ToString(CultureInfo.InvariantCulture)}]" : name;
    }

    private sealed class State
    {
        public readonly List<IStateDigestPart> Parts = [];
    }
}
