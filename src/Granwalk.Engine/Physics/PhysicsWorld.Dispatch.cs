/*
 * Drains the trigger and contact lists gathered during a step: both are sorted, then each entry is
 * delivered twice, once to each side with the other side as the argument. Triggers go out before
 * collisions. Receivers are checked again at each delivery, because an earlier callback may have
 * destroyed or deactivated them. Collision objects come from a pool that is rewound at the start
 * of a dispatch, so one kept by a behaviour can change its contents in a later dispatch.
 */
using System.Numerics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Physics;

// Delivers a step's trigger and collision entries to the behaviours.
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Delivers the step's events in the order of the colliders' attachment, never in the order the
    /// library's pair set or our hashed overlap set yielded them: hashing is seeded per process, and
    /// the order decides which hit plays first, which random draw each takes and how forces add up.
    /// </summary>
    private void Dispatch()
    {
        _collisionsUsed = 0;
        _triggerEvents.Sort(EventOrder.Instance);
        _contactEvents.Sort(EventOrder.Instance);
        // Reading by index with a fresh Count means an entry appended by a callback is delivered
        // in this same pass, where a foreach would throw.
        for (var i = 0; i < _triggerEvents.Count; i++)
        {
            var pair = _triggerEvents[i];
            DeliverTrigger(pair.A.ReportingObject, pair.B);
            DeliverTrigger(pair.B.ReportingObject, pair.A);
        }

        _triggerEvents.Clear();
        for (var i = 0; i < _contactEvents.Count; i++)
        {
            var contact = _contactEvents[i];
            // Collisions go to the object owning the body, even when the touching collider sits on
            // a child; triggers go to the collider's ReportingObject instead.
            DeliverCollision(contact.A.Owner, contact.B, contact.ColliderB, contact.Point);
            DeliverCollision(contact.B.Owner, contact.A, contact.ColliderA, contact.Point);
        }

        _contactEvents.Clear();
    }

    private void DeliverTrigger(GameObject receiver, Collider other)
    {
        if (!receiver.IsAlive || !receiver.ActiveInHierarchy)
        {
            return;
        }

        var components = receiver.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // IsRunning is tested just before each call, so a behaviour stopped by an earlier
            // callback on the same object is skipped.
            if (components[i] is Behaviour { IsRunning: true } behaviour && (behaviour.Callbacks & CallbackMask.Trigger) != 0)
            {
                var trace = _loop.Allocations;
                var before = trace?.EnterCall() ?? 0;
                try
                {
                    behaviour.OnTriggerEnter(other);
                }
                catch (Exception e)
                {
                    // Catching per behaviour lets the remaining behaviours and events still be
                    // delivered after one throws.
                    Log.Exception(e);
                }
                finally
                {
                    trace?.LeaveCall(behaviour, before);
                }
            }
        }
    }

    private void DeliverCollision(GameObject receiver, PhysicsBody other, Collider otherCollider, Vector3 point)
    {
        if (!receiver.IsAlive || !receiver.ActiveInHierarchy)
        {
            return;
        }

        // Rented only once a behaviour wants it, then shared by the behaviours of this receiver;
        // the other side of the contact rents its own.
        Collision? collision = null;
        var components = receiver.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsRunning: true } behaviour && (behaviour.Callbacks & CallbackMask.Collision) != 0)
            {
                collision ??= RentCollision(other, otherCollider, point);
                var trace = _loop.Allocations;
                var before = trace?.EnterCall() ?? 0;
                try
                {
                    behaviour.OnCollisionEnter(collision);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                finally
                {
                    trace?.LeaveCall(behaviour, before);
                }
            }
        }
    }

    private Collision RentCollision(PhysicsBody other, Collider otherCollider, Vector3 point)
    {
        // The pool grows only when its objects are all in use: with two pooled and two used, a
        // third is added, handed out from index 2, and the used count becomes 3.
        if (_collisionsUsed == _collisionPool.Count)
        {
            _collisionPool.Add(new Collision());
        }

        var collision = _collisionPool[_collisionsUsed++];
        collision.GameObject = other.Owner;
        collision.Rigidbody = other.Rigidbody;
        collision.Collider = otherCollider;
        collision.Point = point;
        return collision;
    }

    /// <summary>Orders a step's events by the attachment ids of their colliders; one instance, so sorting allocates nothing.</summary>
    private sealed class EventOrder : IComparer<ColliderPair>, IComparer<ContactEvent>
    {
        public static readonly EventOrder Instance = new();

        public int Compare(ColliderPair x, ColliderPair y)
        {
            // Pair (3, 4) sorts before (3, 9), and both before (5, 1).
            var first = x.IdA.CompareTo(y.IdA);
            return first != 0 ? first : x.IdB.CompareTo(y.IdB);
        }

        public int Compare(ContactEvent x, ContactEvent y)
        {
            // OnContactBegin has already put the lower AttachId on side A. List.Sort is not
            // stable, so contacts between the same two colliders fall back to their point's
            // coordinates to keep a repeatable order.
            var order = x.ColliderA.AttachId.CompareTo(y.ColliderA.AttachId);
            order = order != 0 ? order : x.ColliderB.AttachId.CompareTo(y.ColliderB.AttachId);
            order = order != 0 ? order : x.Point.X.CompareTo(y.Point.X);
            order = order != 0 ? order : x.Point.Y.CompareTo(y.Point.Y);
            return order != 0 ? order : x.Point.Z.CompareTo(y.Point.Z);
        }
    }
}
