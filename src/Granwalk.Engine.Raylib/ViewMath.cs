using System.Numerics;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Matrices between the engine's left-handed world (+Z forward, row vectors) and raylib's right-handed
/// GL convention (column vectors, -Z forward). The view mirrors Z, so +X stays screen-right when
/// looking along +Z; triangles are wound for that mirror (<see cref="MeshGeometry"/>).
/// </summary>
internal static class ViewMath
{
    private static readonly Matrix4x4 s_mirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>The raylib view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return Matrix4x4.Transpose(worldToCamera * s_mirrorZ);
    }

    /// <summary>A GL perspective projection (vertical field of view in degrees), raylib convention.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * (MathF.PI / 360f));
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = 2f * far * near / (near - far);
        m.M43 = -1f;
        return m;
    }

    /// <summary>
    /// The per-instance matrix the shaders read: the engine's world matrix in raylib's layout with the
    /// instance colour (linear-space conversion happens in the shader) stored in the unused bottom row.
    /// </summary>
    public static Matrix4x4 Instance(in Matrix4x4 world, Vector4 color)
    {
        var m = Matrix4x4.Transpose(world);
        m.M41 = color.X;
        m.M42 = color.Y;
        m.M43 = color.Z;
        m.M44 = color.W;
        return m;
    }

    /// <summary>Where a world point lands in normalised device coordinates (x right, y up, -1..1).</summary>
    public static Vector3 Project(in Matrix4x4 view, in Matrix4x4 projection, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), Matrix4x4.Transpose(projection * view));
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
