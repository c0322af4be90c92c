using System.Numerics;

namespace Granwalk.Engine.Scene;

/// <summary>
/// A scene node: local position, rotation and scale under an optional parent, with ordered children.
/// The world is left-handed: +X right, +Y up, +Z forward. World placement is cached and recomputed
/// after a change of this node or an ancestor.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private bool _dirty = true;

    /// <summary>The parent node, or null at the top level.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The top-most ancestor (this node when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var node = this;
            while (node.Parent is not null)
            {
                node = node.Parent;
            }

            return node;
        }
    }

    /// <summary>The children in order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>How many children this node has.</summary>
    public int ChildCount => _children.Count;

    /// <summary>
    /// Bumped whenever this node's world placement changes (its own change or an ancestor's), so that
    /// physics can tell when code moved an object.
    /// </summary>
    public int WorldVersion { get; private set; }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _worldPosition;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.FromEuler(value);
    }

    /// <summary>The world scale, ignoring shear from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _worldScale;
        }
    }

    /// <summary>The node's +Z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The node's +X axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The node's +Y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The local-to-world matrix (row-vector convention: point * matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    /// <summary>The child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>This node's index among its parent's children (0 at the top level).</summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves this node to <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    /// <summary>Moves this node to the end of its siblings (drawn last, on top, in UI).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A descendant by name or slash-separated path of names ("Body/Head"), direct children first;
    /// inactive ones included. Null when none.
    /// </summary>
    public Transform? Find(string path)
    {
        // Walked over the path's characters: no array of parts, so finding allocates nothing.
        var node = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0 || part is ".")
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in node._children)
            {
                if (part.SequenceEqual(child.GameObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }

    /// <summary>True when this node is <paramref name="other"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            if (node == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Re-parents this node. With <paramref name="worldPositionStays"/> the world placement is kept and the
    /// local one recomputed; without it the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException("A node cannot become a child of its own descendant.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var graph = IsTemplateNode ? null : Loop.Graph;

        if (Parent is null)
        {
            graph?.RemoveRoot(GameObject);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            if (IsTemplateNode)
            {
                GameObject.IsTemplate = true;
            }
            else
            {
                graph?.AddRoot(GameObject);
            }
        }
        else
        {
            parent._children.Add(this);
            if (parent.IsTemplateNode != IsTemplateNode)
            {
                MarkTemplate(this, parent.IsTemplateNode);
                if (!parent.IsTemplateNode)
                {
                    graph = Loop.Graph;
                }
            }
        }

        if (worldPositionStays)
        {
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            _localScale = parent is null ? scale : MathEx.SafeDivide(scale, parent.LossyScale);
        }

        Invalidate();
        (graph ?? Loop.Graph).RefreshActive(GameObject);
    }

    /// <summary>Turns the node so its forward axis points at <paramref name="target"/>, with world up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turns the node so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = MathEx.LookRotation(direction, worldUp);
        }
    }

    /// <summary>Turns the node so its forward axis points at another node.</summary>
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Moves the node along its own axes (<paramref name="relativeToSelf"/>) or the world's.</summary>
    public void Translate(Vector3 translation, bool relativeToSelf = true)
        => Position += relativeToSelf ? Vector3.Transform(translation, Rotation) : translation;

    /// <summary>Rotates the node by Euler angles in degrees about its own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathEx.FromEuler(eulerDegrees);

    /// <summary>A point in this node's space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    /// <summary>A world point in this node's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var local = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return MathEx.SafeDivide(local, _worldScale);
    }

    /// <summary>A direction in this node's space, in world space (not scaled).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction in this node's space (not scaled).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    internal bool IsTemplateNode => GameObject.IsTemplate;

    /// <summary>
    /// Re-parents a freshly copied subtree without activation or world-placement bookkeeping: the
    /// local values are kept and the subtree takes the template state of its new parent.
    /// </summary>
    internal void SetParentForPlacement(Transform? parent)
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            MarkTemplate(this, false);
            Loop.Graph.AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
            MarkTemplate(this, parent.IsTemplateNode);
        }

        Invalidate();
    }

    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void SetLocalRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        Invalidate();
    }

    /// <summary>
    /// Sets the local placement without invalidating anything: the caller must then call
    /// <see cref="InvalidateSubtree"/> on this node or an ancestor before anything reads a placement,
    /// so posing many parts of one tree walks each node once instead of once per part above it.
    /// </summary>
    internal void SetLocalQuiet(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
    }

    /// <summary>Marks this node and its descendants moved (after <see cref="SetLocalQuiet"/>).</summary>
    internal void InvalidateSubtree() => Invalidate();

    /// <summary>Writes a world placement computed by physics without touching the world version twice.</summary>
    internal void SetWorldFromPhysics(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }

        Invalidate();
    }

    private static void MarkTemplate(Transform node, bool isTemplate)
    {
        node.GameObject.IsTemplate = isTemplate;
        foreach (var child in node._children)
        {
            MarkTemplate(child, isTemplate);
        }
    }

    private void Invalidate()
    {
        _dirty = true;
        WorldVersion++;
        foreach (var child in _children)
        {
            child.Invalidate();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        if (Parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            Parent.Refresh();
            _worldRotation = Quaternion.Normalize(Parent._worldRotation * _localRotation);
            _worldScale = Parent._worldScale * _localScale;
            _worldPosition = Parent._worldPosition + Vector3.Transform(_localPosition * Parent._worldScale, Parent._worldRotation);
        }

        _dirty = false;
    }
}
