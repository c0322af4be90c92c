using System.Numerics;
using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Physics;

/// <summary>Queries and settings of the current loop's physics world. Main thread only.</summary>
public static class Physics
{
    private static PhysicsWorld World => PlayerLoop.Current.Physics;

    /// <summary>World gravity, (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Bodies in the world (static colliders count one each); for overlays and tests.</summary>
    public static int BodyCount => World.BodyCount;

    /// <summary>
    /// The nearest collider a ray hits within <paramref name="maxDistance"/>. Trigger volumes are skipped
    /// unless <paramref name="hitTriggers"/>. Sees placements as of the last physics step. Walks the
    /// broad-phase tree; allocates nothing.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
        => World.Raycast(origin, direction, maxDistance, hitTriggers, out hit);

    /// <summary>
    /// Appends every collider whose shape overlaps the sphere to <paramref name="results"/> and returns
    /// how many it added. Allocates nothing beyond what <paramref name="results"/> needs to grow.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool hitTriggers = true)
        => World.OverlapSphere(center, radius, results, hitTriggers);
}
