using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Granwalk.Engine.Physics;

/// <summary>
/// Sits in front of Jitter's own narrow-phase filter: a pair with a trigger is recorded as an overlap
/// and its contact discarded, so trigger volumes push nothing; other pairs go on to the inner filter.
/// Runs inside the world step, on the stepping thread (the step is single-threaded).
/// </summary>
internal sealed class ContactFilter(INarrowPhaseFilter? inner, PhysicsWorld world) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Collider.IsTrigger || b.Collider.IsTrigger))
        {
            if (penetration >= 0f)
            {
                world.RecordTriggerOverlap(a.Collider, b.Collider);
            }

            return false;
        }

        return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
