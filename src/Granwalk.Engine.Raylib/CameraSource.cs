using Granwalk.Engine.Backends;
using Granwalk.Engine.Cameras;

namespace Granwalk.Engine.Raylib;

/// <summary>Finds where the frame is seen from.</summary>
internal static class CameraSource
{
    /// <summary>The scene's main camera (its brain has placed it by now), or the default view when there is none.</summary>
    public static ViewCamera Current(FrameView frame)
    {
        var camera = frame.MainCamera;
        if (camera is null)
        {
            return ViewCamera.Default;
        }

        var transform = camera.Transform;
        return new ViewCamera(transform.Position, transform.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip);
    }

    /// <summary>The colour the target is cleared to before the sky is laid over it.</summary>
    public static Rendering.Color Background(FrameView frame) => frame.MainCamera?.BackgroundColor ?? Rendering.Color.Black;
}
