using System.Numerics;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// The six planes of a camera's view volume in the engine's world, for skipping what cannot be seen.
/// Made once a frame from the raylib view and projection; tests are conservative (a sphere that only
/// grazes a plane counts as seen). No allocation.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    /// <summary>The volume of raylib <paramref name="view"/> and <paramref name="projection"/> matrices (see <see cref="ViewMath"/>).</summary>
    public ViewFrustum(in Matrix4x4 view, in Matrix4x4 projection)
    {
        // World row vector times m gives clip coordinates; each plane is the w column plus or minus another.
        var m = Matrix4x4.Transpose(projection * view);
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalised(w + x);
        _right = Normalised(w - x);
        _bottom = Normalised(w + y);
        _top = Normalised(w - y);
        _near = Normalised(w + z);
        _far = Normalised(w - z);
    }

    /// <summary>True when any part of the sphere may lie inside the volume.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(_left, p) >= -radius
            && Vector4.Dot(_right, p) >= -radius
            && Vector4.Dot(_bottom, p) >= -radius
            && Vector4.Dot(_top, p) >= -radius
            && Vector4.Dot(_near, p) >= -radius
            && Vector4.Dot(_far, p) >= -radius;
    }

    private static Vector4 Normalised(Vector4 plane) => plane / new Vector3(plane.X, plane.Y, plane.Z).Length();
}
