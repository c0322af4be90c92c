/*
 * Checks the view, projection and instance matrices from ViewMath, and the winding of the meshes
 * from MeshGeometry, by arithmetic alone. Points go through ViewMath.View and ViewMath.Project
 * with one shared projection, and the tests look at the sign, order or range of the resulting
 * coordinates. The instance test instead reads single matrix cells, since the layout is what the
 * shader depends on.
 */
using System.Numerics;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Raylib.Tests;

/// <summary>The mirror between the engine's left-handed world and GL, checked without a window.</summary>
public sealed class GeometryTests
{
    private static readonly Matrix4x4 s_projection = ViewMath.Perspective(60f, 540f / 960f, 0.3f, 500f);

    /// <summary>Every uploaded mesh by its index: the primitive kinds, then the coarse sphere.</summary>
    public static TheoryData<int> Meshes => new(Enumerable.Range(0, MeshGeometry.Drawn().Length));

    [Theory]
    [MemberData(nameof(Meshes))]
    public void EveryTriangleFacesTheCameraThatSeesItsOutside(int kind)
    {
        // A triangle faces the viewer when it is counter-clockwise on screen, as GL culls.
        var geometry = MeshGeometry.Drawn()[kind];
        // Off the axes and looking at the origin, so the view is oblique to axis-aligned faces.
        var camera = new Vector3(0.3f, 9f, -14f);
        var view = ViewMath.View(camera, MathEx.LookRotation(-camera, Vector3.UnitY));
        var checkedFaces = 0;
        for (var i = 0; i < geometry.Indices.Count; i += 3)
        {
            var a = geometry.Positions[geometry.Indices[i]];
            var b = geometry.Positions[geometry.Indices[i + 1]];
            var c = geometry.Positions[geometry.Indices[i + 2]];
            var normal = geometry.Normals[geometry.Indices[i]] + geometry.Normals[geometry.Indices[i + 1]] + geometry.Normals[geometry.Indices[i + 2]];
            // The face's own plane, turned to the outside its vertex normals point to.
            var plane = Vector3.Cross(b - a, c - a);
            // Turning the plane by the normals makes it independent of vertex order; otherwise the
            // winding would be compared with itself.
            plane = Vector3.Dot(plane, normal) < 0f ? -plane : plane;
            var facing = Vector3.Dot(plane, camera - a);
            var pa = ViewMath.Project(view, s_projection, a);
            var pb = ViewMath.Project(view, s_projection, b);
            var pc = ViewMath.Project(view, s_projection, c);
            // Twice the signed area, positive when counter-clockwise with y up: (0,0), (1,0),
            // (0,1) gives 1.
            var screenArea = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pc.X - pa.X) * (pb.Y - pa.Y));
            // Degenerate or edge-on triangles have a sign that is only rounding noise.
            if (MathF.Abs(screenArea) < 1e-7f || MathF.Abs(facing) < 1e-6f)
            {
                continue;
            }

            // Works both ways: triangles seen from behind must come out clockwise.
            Assert.True(facing > 0 == screenArea > 0, $"{kind} triangle {i / 3} is wound the wrong way");
            checkedFaces++;
        }

        // Fails a mesh whose triangles were all skipped, which would otherwise pass unchecked.
        Assert.True(checkedFaces > 0);
    }

    /// <summary>
    /// Looking along +Z with +Y up, +X is on the right only in a left-handed world, so a missing
    /// mirror swaps the first two rows.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "right")]
    [InlineData(-1f, 0f, 0f, "left")]
    [InlineData(0f, 1f, 0f, "up")]
    public void LookingAlongPlusZTheAxesLandWhereTheEngineSaysTheyDo(float x, float y, float z, string where)
    {
        var view = ViewMath.View(Vector3.Zero, Quaternion.Identity);
        var ndc = ViewMath.Project(view, s_projection, new Vector3(x, y, 5f + z));

        switch (where)
        {
            case "right":
                Assert.True(ndc.X > 0.1f);
                break;
            case "left":
                Assert.True(ndc.X < -0.1f);
                break;
            default:
                Assert.True(ndc.Y > 0.1f);
                break;
        }

        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void NearerPointsGetSmallerDepth()
    {
        var view = ViewMath.View(Vector3.Zero, Quaternion.Identity);
        var near = ViewMath.Project(view, s_projection, new Vector3(0, 0, 2f));
        var far = ViewMath.Project(view, s_projection, new Vector3(0, 0, 50f));
        var behind = ViewMath.Project(view, s_projection, new Vector3(0, 0, -5f));

        Assert.True(near.Z < far.Z);
        // A point behind the camera must fall outside GL's depth range of -1 to 1, so that it is
        // clipped.
        Assert.False(behind.Z is >= -1f and <= 1f);
    }

    [Fact]
    public void InstanceMatricesCarryTheColourInTheRowTheShaderRestores()
    {
        // Scale comes first, so the translation stays (1, 2, 3); the other order would give (2, 4,
        // 6).
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var instance = ViewMath.Instance(world, new Vector4(0.1f, 0.2f, 0.3f, 0.4f));

        Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f), (instance.M41, instance.M42, instance.M43, instance.M44));
        // System.Numerics keeps translation in M41 to M43. Here it sits in the fourth column,
        // leaving the fourth row, a constant 0, 0, 0, 1 for such a transform, free to carry the
        // colour.
        Assert.Equal((1f, 2f, 3f), (instance.M14, instance.M24, instance.M34));
        Assert.Equal(2f, instance.M11);
    }
}
