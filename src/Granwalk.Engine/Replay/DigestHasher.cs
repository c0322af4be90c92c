using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Replay;

/// <summary>
/// The run's state hash (<see cref="StateDigest.Hash"/>) with one part per top-level scene object (its
/// whole subtree: poses, active flags, body velocities; roots of one name share a part), so a replay
/// that differs can say where. Allocates nothing once its name table has
/// seen every root name. Main thread.
/// </summary>
public sealed class DigestHasher : IStateHasher
{
    // A comparison, not a comparer: sorting through a comparer makes a delegate of it on every sort.
    private static readonly Comparison<StatePart> s_byName = static (a, b) => string.CompareOrdinal(a.Name, b.Name);

    private readonly List<StatePart> _parts = new(RootNames);
    private readonly Dictionary<string, int> _slots = new(RootNames, StringComparer.Ordinal);
    private readonly List<ulong> _hashes = new(RootNames);
    private readonly List<string> _names = new(RootNames);

    /// <summary>Root names a stage's scene holds, with room: the tables are sized once for them.</summary>
    internal const int RootNames = 256;

    /// <inheritdoc />
    public ulong Hash() => StateDigest.Hash();

    /// <inheritdoc />
    public IReadOnlyList<StatePart> Parts()
    {
        var loop = PlayerLoop.Current;
        _slots.Clear();
        _hashes.Clear();
        _names.Clear();
        var roots = loop.Graph.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var name = roots[i].Name;
            if (!_slots.TryGetValue(name, out var slot))
            {
                slot = _hashes.Count;
                _slots.Add(name, slot);
                _names.Add(name);
                _hashes.Add(14695981039346656037UL);
            }

            var hash = _hashes[slot];
            HashNode(ref hash, roots[i].Transform);
            _hashes[slot] = hash;
        }

        _parts.Clear();
        for (var i = 0; i < _names.Count; i++)
        {
            var h = _hashes[i] ^ (_hashes[i] >> 32);
            _parts.Add(new StatePart(_names[i], (ushort)(h ^ (h >> 16))));
        }

        _parts.Sort(s_byName);
        return _parts;
    }

    private static void HashNode(ref ulong hash, Transform node)
    {
        var gameObject = node.GameObject;
        StateDigest.Mix(ref hash, gameObject.Name);
        StateDigest.Mix(ref hash, gameObject.ActiveInHierarchy);
        StateDigest.Mix(ref hash, node.Position);
        StateDigest.Mix(ref hash, node.Rotation);
        if (gameObject.GetComponent<Rigidbody>() is { } body)
        {
            StateDigest.Mix(ref hash, body.Velocity);
            StateDigest.Mix(ref hash, body.AngularVelocity);
        }

        var children = node.Children;
        StateDigest.Mix(ref hash, (long)children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            HashNode(ref hash, children[i]);
        }
    }
}
