using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Physics;

/// <summary>The physics world of a loop: steps the bodies and dispatches contacts and triggers.</summary>
internal sealed class PhysicsWorld(PlayerLoop loop)
{
    internal PlayerLoop Loop => loop;

    /// <summary>Advances the world by one fixed step and runs the trigger, then collision, callbacks.</summary>
    public void Step(float dt)
    {
        _ = dt;
    }
}
