using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Cameras;

/// <summary>
/// A perspective camera at its object's transform, looking along the transform's forward (+Z) with its
/// up (+Y), over the whole game screen. Conventions, shared with the renderer:
/// <list type="bullet">
/// <item>View space is left-handed like the world: +X right, +Y up, +Z forward (depth grows away from the camera).</item>
/// <item>Matrices use the row-vector convention of System.Numerics: <c>clip = Vector4.Transform(point, View * Projection)</c>.</item>
/// <item>Clip depth runs 0 at the near plane to 1 at the far plane (after the divide by w = view depth).</item>
/// <item>Viewport points are 0..1 with the origin bottom-left; screen points are pixels of
/// <see cref="IBackend.ScreenSize"/>, origin bottom-left, y up (as <see cref="Input.MousePosition"/>).</item>
/// </list>
/// The transform's scale is ignored. Read and use on the main thread; the projections cost a few dozen
/// float operations and allocate nothing.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees. A brain on the same object writes it every frame.</summary>
    public float FieldOfView = 60f;

    /// <summary>Distance of the near clip plane in world units.</summary>
    public float NearClip = 0.3f;

    /// <summary>Distance of the far clip plane in world units.</summary>
    public float FarClip = 1000f;

    /// <summary>The colour the view is cleared to before the sky and the scene are drawn.</summary>
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>
    /// The main camera: the first enabled camera tagged "MainCamera", else the first enabled camera,
    /// else null (also when no player loop runs).
    /// </summary>
    public static Camera? Main => PlayerLoop.HasCurrent ? PlayerLoop.Current.Cameras.Main : null;

    /// <summary>The game screen in pixels (the backend's render target).</summary>
    public Vector2 PixelSize => Loop.Backend.ScreenSize;

    /// <summary>Width over height of the game screen (1 when the screen has no height).</summary>
    public float Aspect
    {
        get
        {
            var size = PixelSize;
            return size.Y > 0 ? size.X / size.Y : 1f;
        }
    }

    /// <summary>World to view space: the inverse of the camera's position and rotation.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var transform = Transform;
            return Matrix4x4.CreateTranslation(-transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(transform.Rotation));
        }
    }

    /// <summary>View to clip space: left-handed perspective over <see cref="FieldOfView"/>, <see cref="Aspect"/> and the clip planes (depth 0..1).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var yScale = 1f / TanHalfFov;
            var depth = FarClip / (FarClip - NearClip);
            return new Matrix4x4(
                yScale / Aspect, 0, 0, 0,
                0, yScale, 0, 0,
                0, 0, depth, 1,
                0, 0, -NearClip * depth, 0);
        }
    }

    private float TanHalfFov => MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);

    /// <summary>
    /// A world point in viewport space: x and y in 0..1 across the screen from the bottom-left, z the
    /// point's depth along the camera's forward in world units. Points behind the camera (z &lt; 0)
    /// come out mirrored.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        var depth = view.Z;
        var divisor = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        var tan = TanHalfFov;
        return new Vector3(
            0.5f + (0.5f * view.X / (divisor * tan * Aspect)),
            0.5f + (0.5f * view.Y / (divisor * tan)),
            depth);
    }

    /// <summary>The world point at viewport (x, y) (0..1 from the bottom-left) and depth z along the camera's forward.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tan = TanHalfFov;
        var depth = viewport.Z;
        var view = new Vector3(((viewport.X * 2f) - 1f) * depth * tan * Aspect, ((viewport.Y * 2f) - 1f) * depth * tan, depth);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>A world point in screen pixels (bottom-left origin), z its depth in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        var size = PixelSize;
        return new Vector3(viewport.X * size.X, viewport.Y * size.Y, viewport.Z);
    }

    /// <summary>The world point at screen pixel (x, y) (bottom-left origin) and depth z along the camera's forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = PixelSize;
        var x = size.X > 0 ? screen.X / size.X : 0.5f;
        var y = size.Y > 0 ? screen.Y / size.Y : 0.5f;
        return ViewportToWorldPoint(new Vector3(x, y, screen.Z));
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Loop.Cameras.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => Loop.Cameras.Remove(this);
}
