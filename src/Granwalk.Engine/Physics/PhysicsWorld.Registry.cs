using Granwalk.Engine.Scene;
using Jitter2.Dynamics;

namespace Granwalk.Engine.Physics;

// The body registry: which rigid bodies and colliders are in the world, and on which body each collider sits.
internal sealed partial class PhysicsWorld
{
    /// <summary>Puts an active rigid body into the world with the colliders it owns.</summary>
    public void AddRigidbody(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not null || _disposed)
        {
            return;
        }

        var body = rigidbody.Parked is { } parked ? Unpark(parked) : CreateBody(rigidbody.GameObject, rigidbody);
        rigidbody.Parked = null;
        rigidbody.Body = body;
        body.ApplySettings();

        _scratchColliders.Clear();
        rigidbody.GameObject.CollectInChildren(_scratchColliders);
        foreach (var collider in _scratchColliders)
        {
            if (collider.IsAlive && !collider.PendingDestroy && collider.GameObject.ActiveInHierarchy && ReferenceEquals(OwnerOf(collider), rigidbody))
            {
                DetachCollider(collider);
                AttachTo(body, collider, wake: false);
            }
        }

        _scratchColliders.Clear();
        if (body.Kind == BodyKind.Dynamic)
        {
            body.SetMass(MathF.Max(rigidbody.Mass, PhysicsBody.MinMass));
        }

        body.ApplyPending(rigidbody);
    }

    /// <summary>
    /// Takes a rigid body out of the world; its colliders rejoin another body when they stay active.
    /// One whose object went inactive is parked (<paramref name="keep"/>) and comes back with it; one
    /// removed for good takes its parked body along.
    /// </summary>
    public void RemoveRigidbody(Rigidbody rigidbody, bool keep)
    {
        var body = rigidbody.Body;
        rigidbody.ClearPending();
        if (body is null)
        {
            if (!keep && rigidbody.Parked is { } parked)
            {
                rigidbody.Parked = null;
                RemoveJitter(parked);
            }

            return;
        }

        rigidbody.Body = null;
        _orphans.Clear();
        _orphans.AddRange(body.Colliders);
        foreach (var collider in body.Colliders)
        {
            if (keep && collider.Shape is { } shape && _world is not null && body.Jitter.IsValid)
            {
                body.Jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                collider.Kept = shape;
            }

            collider.Body = null;
            collider.Shape = null;
        }

        body.Colliders.Clear();
        if (keep && _world is not null && body.Jitter.IsValid)
        {
            TakeOutOfList(body);
            body.Park();
            rigidbody.Parked = body;
        }
        else
        {
            RemoveBody(body);
        }

        // The component went away while its object stays: its colliders now belong elsewhere.
        if (rigidbody.GameObject.ActiveInHierarchy)
        {
            foreach (var collider in _orphans)
            {
                AttachCollider(collider);
            }
        }

        _orphans.Clear();
    }

    /// <summary>Puts an active collider into the world: on its owning rigid body, or as a static body.</summary>
    public void AttachCollider(Collider collider)
    {
        if (collider.Body is not null || _disposed || collider.PendingDestroy || !collider.IsAlive || !collider.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var owner = OwnerOf(collider);
        if (owner is not null)
        {
            // A rigid body not yet in the world gathers its colliders when it enters.
            if (owner.Body is { } ownerBody)
            {
                AttachTo(ownerBody, collider);
                if (ownerBody.Kind == BodyKind.Dynamic)
                {
                    ownerBody.MassDirty = true;
                }
            }

            return;
        }

        var body = CreateBody(collider.GameObject, null);
        AttachTo(body, collider, wake: false);
    }

    /// <summary>Takes a collider out of the world (a static collider's body goes with it).</summary>
    public void DetachCollider(Collider collider)
    {
        var body = collider.Body;
        if (body is null)
        {
            return;
        }

        if (collider.Shape is { } shape && _world is not null && body.Jitter.IsValid)
        {
            body.Jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            collider.Kept = shape;
        }

        body.Colliders.Remove(collider);
        collider.Body = null;
        collider.Shape = null;
        if (body.Rigidbody is null)
        {
            RemoveBody(body);
        }
        else
        {
            body.MassDirty = true;
        }
    }

    private static Rigidbody? OwnerOf(Collider collider) => collider.GameObject.GetComponentInParent<Rigidbody>();

    private PhysicsBody CreateBody(GameObject owner, Rigidbody? rigidbody)
    {
        var jitter = EnsureWorld().CreateRigidBody();
        var body = new PhysicsBody(this, jitter, owner, rigidbody, ++_nextBodyId) { Index = _bodies.Count };
        _bodies.Add(body);
        return body;
    }

    /// <summary>Adds a collider's shape to a body; a body just made needs no wake (its sleep clock is fresh).</summary>
    private void AttachTo(PhysicsBody body, Collider collider, bool wake = true)
    {
        collider.Body = body;
        collider.AttachId = ++_nextAttachId;
        collider.Shape = null;
        body.Colliders.Add(collider);
        body.HasChildColliders |= !ReferenceEquals(collider.GameObject, body.Owner);
        RefreshShape(body, collider, force: true, wake);
    }

    // A parked body is back in the list where a new one would be, under a new number, as a new one would be.
    private PhysicsBody Unpark(PhysicsBody body)
    {
        body.Unpark(++_nextBodyId);
        body.Index = _bodies.Count;
        _bodies.Add(body);
        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (body.Index < 0)
        {
            return;
        }

        TakeOutOfList(body);
        RemoveJitter(body);
    }

    private void TakeOutOfList(PhysicsBody body)
    {
        var index = body.Index;
        var last = _bodies.Count - 1;
        _bodies[index] = _bodies[last];
        _bodies[index].Index = index;
        _bodies.RemoveAt(last);
        body.Index = -1;
    }

    private void RemoveJitter(PhysicsBody body)
    {
        if (_world is not null && body.Jitter.IsValid)
        {
            _world.Remove(body.Jitter);
        }
    }
}
