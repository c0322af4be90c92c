using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Physics;

/// <summary>A collision shape on a scene object; solid or a trigger volume.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries and pushes nothing.</summary>
    public bool IsTrigger;
}
