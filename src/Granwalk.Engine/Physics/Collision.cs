using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Physics;

/// <summary>What a behaviour learns when its body starts touching another.</summary>
public sealed class Collision
{
    /// <summary>The other object (the one that holds the other rigid body, or the static collider's object).</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The other object's scene node.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The world contact point.</summary>
    public Vector3 Point { get; internal set; }
}
