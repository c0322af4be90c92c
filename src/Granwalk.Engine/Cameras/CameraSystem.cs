namespace Granwalk.Engine.Cameras;

/// <summary>Runs the camera brains after LateUpdate: picks the live virtual camera, blends, shakes.</summary>
internal sealed class CameraSystem
{
    /// <summary>Updates every brain.</summary>
    public void LateUpdate(float deltaTime)
    {
        _ = deltaTime;
    }
}
