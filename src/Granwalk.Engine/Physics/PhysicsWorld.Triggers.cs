using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Granwalk.Engine.Physics;

// Trigger overlaps: gathered during a step, then turned into entries against the last step's set.
internal sealed partial class PhysicsWorld
{
    /// <summary>Called from the narrow-phase filter during the step for a touching pair with a trigger.</summary>
    public void RecordTriggerOverlap(Collider a, Collider b) => _seen.Add(new ColliderPair(a, b));

    /// <summary>Jitter never pairs a kinematic body with a static one, so kinematic bodies look for trigger overlaps themselves.</summary>
    private void QueryKinematicOverlaps()
    {
        var tree = _world!.DynamicTree;
        for (var i = 0; i < _kinematic.Count; i++)
        {
            var body = _kinematic[i];

            var colliders = body.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                if (collider.Shape is not { } shape)
                {
                    continue;
                }

                var box = shape.WorldBoundingBox;
                _candidates.Clear();
                tree.Query(_candidates, box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not IColliderShape { Collider: var other } || other.Body is not { } otherBody || ReferenceEquals(otherBody, body))
                    {
                        continue;
                    }

                    if ((collider.IsTrigger || other.IsTrigger) && other.Shape is { } otherShape && Overlaps(shape, otherShape))
                    {
                        _seen.Add(new ColliderPair(collider, other));
                    }
                }
            }
        }

        _candidates.Clear();
        _kinematic.Clear();
    }

    /// <summary>New overlaps become entries; overlaps that ended are dropped, except pairs asleep inside (Jitter stops testing them).</summary>
    private void ResolveTriggers()
    {
        _triggerEvents.Clear();
        foreach (var pair in _seen)
        {
            if (!_inside.Contains(pair))
            {
                _triggerEvents.Add(pair);
            }
        }

        foreach (var pair in _inside)
        {
            if (!_seen.Contains(pair) && pair.IsCurrent && IsAsleepTogether(pair))
            {
                _seen.Add(pair);
            }
        }

        (_inside, _seen) = (_seen, _inside);
        _seen.Clear();
    }

    private static bool IsAsleepTogether(ColliderPair pair)
    {
        var a = pair.A.Body!;
        var b = pair.B.Body!;
        var hasDynamic = a.Kind == BodyKind.Dynamic || b.Kind == BodyKind.Dynamic;
        return hasDynamic && !a.Jitter.IsActive && !b.Jitter.IsActive;
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }
}
