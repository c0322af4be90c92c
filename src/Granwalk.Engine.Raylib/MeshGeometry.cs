using System.Numerics;
using Granwalk.Engine.Rendering;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Vertex data of the built-in meshes, in the engine's left-handed space. Triangles are wound so that
/// they face the camera after the view's Z mirror (see <see cref="ViewMath"/>): seen from outside,
/// the right-handed cross product of their edges points inwards.
/// </summary>
internal sealed class MeshGeometry
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<ushort> _indices = [];

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<Vector3> Normals => _normals;

    public IReadOnlyList<Vector2> TexCoords => _uvs;

    public IReadOnlyList<ushort> Indices => _indices;

    /// <summary>The distance from the mesh's origin to its farthest vertex.</summary>
    public float BoundingRadius
    {
        get
        {
            var squared = 0f;
            foreach (var p in _positions)
            {
                squared = Math.Max(squared, p.LengthSquared());
            }

            return MathF.Sqrt(squared);
        }
    }

    public static MeshGeometry For(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Cube => Cube(),
        PrimitiveMesh.Sphere => Capsule(0f, 0.5f, 12, 20),
        PrimitiveMesh.Cylinder => Cylinder(),
        PrimitiveMesh.Capsule => Capsule(0.5f, 0.5f, 12, 20),
        PrimitiveMesh.Plane => Plane(10f, 10),
        PrimitiveMesh.Cone => Cone(),
        _ => throw new ArgumentOutOfRangeException(nameof(mesh), mesh, null),
    };

    /// <summary>
    /// The meshes the scene renderer uploads, in draw order: one per <see cref="PrimitiveMesh"/>, then
    /// the coarse sphere at <see cref="SmallSphere"/>, drawn in place of the sphere where it covers only
    /// a few pixels (the coins along the road, far heads and tree tops): there its silhouette differs
    /// from the fine one's by well under a pixel, at a fifth of the vertices.
    /// </summary>
    public static MeshGeometry[] Drawn() => [.. Enum.GetValues<PrimitiveMesh>().Select(For), Capsule(0f, 0.5f, 4, 10)];

    /// <summary>The index of the coarse sphere in <see cref="Drawn"/>.</summary>
    public static int SmallSphere { get; } = Enum.GetValues<PrimitiveMesh>().Length;

    /// <summary>A unit quad in the XY plane with texture coordinates, for particles and shadows.</summary>
    public static MeshGeometry Quad()
    {
        var g = new MeshGeometry();
        var a = g.Vertex(new Vector3(-0.5f, -0.5f, 0), -Vector3.UnitZ, new Vector2(0, 0));
        var b = g.Vertex(new Vector3(0.5f, -0.5f, 0), -Vector3.UnitZ, new Vector2(1, 0));
        var c = g.Vertex(new Vector3(0.5f, 0.5f, 0), -Vector3.UnitZ, new Vector2(1, 1));
        var d = g.Vertex(new Vector3(-0.5f, 0.5f, 0), -Vector3.UnitZ, new Vector2(0, 1));
        g.Triangle(a, b, c);
        g.Triangle(a, c, d);
        return g;
    }

    private static MeshGeometry Cube()
    {
        var g = new MeshGeometry();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var centre = n * 0.5f;
            var a = g.Vertex(centre - (u * 0.5f) - (v * 0.5f), n, new Vector2(0, 0));
            var b = g.Vertex(centre + (u * 0.5f) - (v * 0.5f), n, new Vector2(1, 0));
            var c = g.Vertex(centre + (u * 0.5f) + (v * 0.5f), n, new Vector2(1, 1));
            var d = g.Vertex(centre - (u * 0.5f) + (v * 0.5f), n, new Vector2(0, 1));
            g.Triangle(a, b, c);
            g.Triangle(a, c, d);
        }

        return g;
    }

    /// <summary>A capsule of the given half-length of its straight part (0 gives a sphere).</summary>
    private static MeshGeometry Capsule(float halfStraight, float radius, int ringsPerHalf, int segments)
    {
        var g = new MeshGeometry();
        var rings = (ringsPerHalf * 2) + 1;
        var firstOfRing = new int[rings + 1];
        for (var ring = 0; ring <= rings; ring++)
        {
            // Ring angle from the north pole; the equator ring appears twice, once per hemisphere.
            var hemisphereRing = ring <= ringsPerHalf ? ring : ring - 1;
            var phi = MathF.PI * hemisphereRing / (ringsPerHalf * 2);
            var lift = ring <= ringsPerHalf ? halfStraight : -halfStraight;
            firstOfRing[ring] = g._positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                g.Vertex((n * radius) + new Vector3(0, lift, 0), n, new Vector2((float)s / segments, (float)ring / rings));
            }
        }

        for (var ring = 0; ring < rings; ring++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = firstOfRing[ring] + s;
                var b = firstOfRing[ring + 1] + s;
                g.Triangle(a, b, b + 1);
                g.Triangle(a, b + 1, a + 1);
            }
        }

        return g;
    }

    private static MeshGeometry Cylinder()
    {
        const int segments = 20;
        var g = new MeshGeometry();
        for (var s = 0; s < segments; s++)
        {
            var t0 = MathF.Tau * s / segments;
            var t1 = MathF.Tau * (s + 1) / segments;
            var n0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var n1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            var a = g.Vertex((n0 * 0.5f) + new Vector3(0, -1, 0), n0, default);
            var b = g.Vertex((n1 * 0.5f) + new Vector3(0, -1, 0), n1, default);
            var c = g.Vertex((n1 * 0.5f) + new Vector3(0, 1, 0), n1, default);
            var d = g.Vertex((n0 * 0.5f) + new Vector3(0, 1, 0), n0, default);
            g.Triangle(a, b, c);
            g.Triangle(a, c, d);
        }

        g.Disc(1f, Vector3.UnitY, segments);
        g.Disc(-1f, -Vector3.UnitY, segments);
        return g;
    }

    private static MeshGeometry Cone()
    {
        const int segments = 20;
        var g = new MeshGeometry();

        // Side normals lean outwards by the slope (radius 0.5 over height 1).
        var slope = 0.5f;
        for (var s = 0; s < segments; s++)
        {
            var t0 = MathF.Tau * s / segments;
            var t1 = MathF.Tau * (s + 1) / segments;
            var tm = (t0 + t1) * 0.5f;
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(t0), slope, MathF.Sin(t0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(t1), slope, MathF.Sin(t1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(tm), slope, MathF.Sin(tm)));
            var a = g.Vertex(new Vector3(MathF.Cos(t0) * 0.5f, -0.5f, MathF.Sin(t0) * 0.5f), n0, default);
            var b = g.Vertex(new Vector3(MathF.Cos(t1) * 0.5f, -0.5f, MathF.Sin(t1) * 0.5f), n1, default);
            var apex = g.Vertex(new Vector3(0, 0.5f, 0), nm, default);
            g.Triangle(a, b, apex);
        }

        g.Disc(-0.5f, -Vector3.UnitY, segments);
        return g;
    }

    private static MeshGeometry Plane(float size, int cells)
    {
        var g = new MeshGeometry();
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var u = (float)x / cells;
                var v = (float)z / cells;
                g.Vertex(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        }

        var row = cells + 1;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = (z * row) + x;
                g.Triangle(a, a + 1, a + row + 1);
                g.Triangle(a, a + row + 1, a + row);
            }
        }

        return g;
    }

    private void Disc(float y, Vector3 normal, int segments)
    {
        var centre = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = _positions.Count;
        for (var s = 0; s <= segments; s++)
        {
            var t = MathF.Tau * s / segments;
            Vertex(new Vector3(MathF.Cos(t) * 0.5f, y, MathF.Sin(t) * 0.5f), normal, default);
        }

        for (var s = 0; s < segments; s++)
        {
            Triangle(centre, first + s, first + s + 1);
        }
    }

    private int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle, ordering its corners so that it faces outwards after the view mirror.</summary>
    private void Triangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var cross = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        var outward = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(cross, outward) > 0f)
        {
            (b, c) = (c, b);
        }

        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }
}
