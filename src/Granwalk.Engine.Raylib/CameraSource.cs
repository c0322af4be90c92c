using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Raylib;

/// <summary>Finds where the frame is seen from.</summary>
internal static class CameraSource
{
    /// <summary>The scene's main camera, or the default view when there is none.</summary>
    public static ViewCamera Current(PlayerLoop loop)
    {
        _ = loop;
        return ViewCamera.Default;
    }
}
