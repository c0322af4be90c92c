using System.Numerics;
using Jitter2.Dynamics;

namespace Granwalk.Engine.Physics;

// Contacts the library begins during a step, kept as events for dispatch.
internal sealed partial class PhysicsWorld
{
    /// <summary>Called during the step when Jitter starts a contact between two shapes.</summary>
    public void OnContactBegin(Arbiter arbiter)
    {
        var jitterA = arbiter.Body1;
        var jitterB = arbiter.Body2;

        // Another live contact between the same two bodies means they were already touching.
        foreach (var other in jitterA.Contacts)
        {
            if (!ReferenceEquals(other, arbiter)
                && ((ReferenceEquals(other.Body1, jitterA) && ReferenceEquals(other.Body2, jitterB))
                    || (ReferenceEquals(other.Body1, jitterB) && ReferenceEquals(other.Body2, jitterA))))
            {
                return;
            }
        }

        if (jitterA.Tag is not PhysicsBody a || jitterB.Tag is not PhysicsBody b)
        {
            return;
        }

        ref var data = ref arbiter.Handle.Data;
        var point = ((Vector3)jitterA.Position + (Vector3)jitterB.Position) * 0.5f;
        var used = data.UsageMask;
        if ((used & ContactData.MaskContact0) != 0)
        {
            point = (Vector3)jitterA.Position + (Vector3)data.Contact0.RelativePosition1;
        }
        else if ((used & ContactData.MaskContact1) != 0)
        {
            point = (Vector3)jitterA.Position + (Vector3)data.Contact1.RelativePosition1;
        }
        else if ((used & ContactData.MaskContact2) != 0)
        {
            point = (Vector3)jitterA.Position + (Vector3)data.Contact2.RelativePosition1;
        }
        else if ((used & ContactData.MaskContact3) != 0)
        {
            point = (Vector3)jitterA.Position + (Vector3)data.Contact3.RelativePosition1;
        }

        ContactsBegun++;
        var key = data.Key;
        var colliderA = FindCollider(a, key);
        var colliderB = FindCollider(b, key);
        _contactEvents.Add(colliderA.AttachId <= colliderB.AttachId
            ? new ContactEvent(a, b, colliderA, colliderB, point)
            : new ContactEvent(b, a, colliderB, colliderA, point));
    }

    private static Collider FindCollider(PhysicsBody body, ArbiterKey key)
    {
        var colliders = body.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var id = colliders[i].Shape?.ShapeId;
            if (id == key.Key1 || id == key.Key2)
            {
                return colliders[i];
            }
        }

        return colliders[0];
    }

    /// <summary>A contact begun in the step, its sides ordered by attachment (<see cref="ColliderA"/> attached first).</summary>
    private readonly record struct ContactEvent(PhysicsBody A, PhysicsBody B, Collider ColliderA, Collider ColliderB, Vector3 Point);
}
