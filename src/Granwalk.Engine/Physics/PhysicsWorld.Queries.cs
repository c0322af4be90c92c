/*
 * Answers ray and sphere queries from the library's dynamic tree and maps the proxies it finds
 * back to colliders. Without a world, both queries report nothing. They keep working state in
 * fields of this instance, the trigger choice for a ray and the candidate list for a sphere, so
 * queries must not run concurrently.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Granwalk.Engine.Physics;

// Ray and overlap queries against the world's tree.
internal sealed partial class PhysicsWorld
{
    /// <summary>The nearest hit along a ray, or false.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (_world is null || length < 1e-12f)
        {
            return false;
        }

        // With a unit direction, lambda is a distance in world units: direction (0, 0, 5) becomes
        // (0, 0, 1), and lambda 3 puts the hit 3 units from the origin.
        var unit = direction / length;
        _rayHitsTriggers = hitTriggers;
        // Infinity and NaN both turn into the largest finite float, an effectively unlimited ray.
        var limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(origin, unit, limit, _rayFilter, null, out var proxy, out var normal, out var lambda) || proxy is not IColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(origin + (unit * lambda), normal, lambda, shape.Collider);
        return true;
    }

    /// <summary>Appends every collider overlapping a sphere to <paramref name="results"/>; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool hitTriggers)
    {
        if (_world is null || radius <= 0f)
        {
            return 0;
        }

        // The box only preselects: its corners lie about 1.73 radii from the center, so a
        // candidate may still miss the sphere and needs the exact test below.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        JVector position = center;
        var added = 0;
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape { Collider: var collider } || proxy is not RigidBodyShape shape || (!hitTriggers && collider.IsTrigger))
            {
                continue;
            }

            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var bodyPosition = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, position, bodyPosition))
            {
                results.Add(collider);
                added++;
            }
        }

        _candidates.Clear();
        return added;
    }
}
