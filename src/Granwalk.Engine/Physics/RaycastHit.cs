using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Physics;

/// <summary>The nearest hit of a <see cref="Physics.Raycast"/>.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The rigid body the hit collider belongs to; null for static colliders.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The scene node of the object that holds the hit body (or the static collider's object).</summary>
    public Transform Transform => (Collider.AttachedRigidbody?.GameObject ?? Collider.GameObject).Transform;
}
