/*
 * Builds the small worlds used by the physics tests and supplies the behaviours that watch and
 * move them. Box creates an object with a collider and a ContactLog, adding a Rigidbody unless the
 * kind is static; Ground is a static Box. StepMover shifts its object in FixedUpdate, and the Log
 * and Rb extensions fetch the components back for the assertions.
 */
using System.Numerics;
using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Tests.Physics;

/// <summary>
/// Static stands for a collider with no Rigidbody at all; the other two differ only in IsKinematic.
/// </summary>
public enum Body
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>Records every contact and trigger entry its object hears.</summary>
public sealed class ContactLog : Behaviour
{
    public List<string> Collisions { get; } = [];

    public List<string> Triggers { get; } = [];

    public Collision? Last { get; private set; }

    public Vector3 LastPoint { get; private set; }

    public Rigidbody? LastRigidbody { get; private set; }

    public Action<Collision>? OnHit { get; set; }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision.GameObject.Name);
        Last = collision;
        LastPoint = collision.Point;
        LastRigidbody = collision.Rigidbody;
        // Called last, so the contact is already recorded if the handler throws or destroys
        // objects.
        OnHit?.Invoke(collision);
    }

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other.GameObject.Name);
}

/// <summary>Moves its object by code each physics step, the way gameplay walks a kinematic body.</summary>
public sealed class StepMover : Behaviour
{
    /// <summary>
    /// Distance per physics step, not per second: with 0.02 s steps, 0.06 means 3 units per second.
    /// </summary>
    public Vector3 PerStep;

    protected internal override void FixedUpdate() => Transform.Position += PerStep;
}

/// <summary>Small scene builders shared by the physics tests.</summary>
public static class PhysicsScene
{
    /// <summary>
    /// A null size gives a unit cube. For a static box, mass and gravity have no effect, since
    /// there is no body to set them on.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Body kind, bool trigger = false, Vector3? size = null, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        if (kind != Body.Static)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = kind == Body.Kinematic;
            rb.Mass = mass;
            rb.UseGravity = gravity;
        }

        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        go.AddComponent<ContactLog>();
        return go;
    }

    public static GameObject Ground(float size = 40f)
    {
        // One unit thick and centred at -0.5, so the top lies at y = 0 and a unit box rests at y =
        // 0.5.
        var ground = Box("Ground", new Vector3(0f, -0.5f, 0f), Body.Static, size: new Vector3(size, 1f, size));
        return ground;
    }

    public static ContactLog Log(this GameObject go) => go.GetComponent<ContactLog>()!;

    /// <summary>
    /// Not for static boxes, which have no Rigidbody to return.
    /// </summary>
    public static Rigidbody Rb(this GameObject go) => go.GetComponent<Rigidbody>()!;
}
