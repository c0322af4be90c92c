using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Physics;

/// <summary>
/// What a behaviour learns when its body starts touching another. The engine reuses these objects:
/// read them inside <c>OnCollisionEnter</c> and keep the values you need, not the object.
/// </summary>
public sealed class Collision
{
    /// <summary>The other object: the one that holds the other rigid body, or the static collider's object.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The other object's scene node.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The other rigid body; null when the other side is static.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The world contact point.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The other object's tag (a shortcut for <c>GameObject.Tag</c>).</summary>
    public string Tag => GameObject.Tag;

    /// <summary>True when the other object's tag equals <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
}
