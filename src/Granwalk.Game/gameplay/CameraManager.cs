/// <summary>The camera service owned by the hub.</summary>
public sealed class CameraManager
{
    /// <summary>Runs once while the hub is created, last of the services.</summary>
    public void Init()
    {
    }

    /// <summary>Runs when a scene change begins; the cameras are kept.</summary>
    public void Clear()
    {
    }
}
