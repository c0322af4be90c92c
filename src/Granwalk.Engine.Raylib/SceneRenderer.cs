using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Raylib_cs;
using EngineColor = Granwalk.Engine.Rendering.Color;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Draws the engine's render list into the current render target: lit meshes batched by mesh into one
/// instanced draw each, the sky gradient behind them, blob shadows and particles as soft sprites.
/// Whatever lies wholly outside the camera's view is left out of the batches. The shaders are
/// compiled for the first frame that has something for them to draw: a scene of UI and sky alone
/// (the launch splash) does not wait for them. Main thread only. Steady-state frames allocate
/// nothing managed.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Meshes uploaded: every primitive kind, then the coarse sphere (see <see cref="MeshGeometry.Drawn"/>).</summary>
    private static readonly int s_meshKinds = MeshGeometry.SmallSphere + 1;

    /// <summary>
    /// A sphere whose radius on screen is below this many pixels is drawn with the coarse mesh: its
    /// outline then strays from a true circle by at most 0.05 of the radius, under a pixel.
    /// </summary>
    private const float SmallSpherePixels = 9f;
    /// <summary>
    /// How far above the ground height shadows are laid: clear of the thin road and pavement slabs
    /// streets are built from, which would otherwise fight the disc for depth.
    /// </summary>
    private const float ShadowLift = 0.09f;

    /// <summary>Half the diagonal of the unit quad sprites and shadows are drawn with.</summary>
    private const float QuadRadius = 0.7072f;

    private static readonly Vector3 s_defaultLight = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    private readonly Mesh[] _meshes;

    /// <summary>Per mesh kind, the radius around its origin that holds every vertex (for view tests).</summary>
    private readonly float[] _meshRadii;
    private readonly Mesh _quad;
    private readonly bool _preferInstancing;
    private ShaderProgram? _lit;
    private ShaderProgram? _soft;
    private ShaderProgram? _outline;
    private readonly InstanceBatch[] _meshBatches;
    private readonly InstanceBatch[] _outlineBatches;
    private readonly InstanceBatch _shadows = new();
    private readonly InstanceBatch _sprites = new();
    private readonly Vector3[] _uniforms = new Vector3[RecordedFrame.VectorNames.Length];
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private Raylib_cs.Color _clear;
    private Vector3 _outlineColor;
    private Vector3 _eye;
    private Vector3 _forward;
    private float _pixelsAtUnitDepth;
    private readonly InstanceBatch _warmUp = new();
    private RenderSettingsValues? _settings;

    public SceneRenderer(bool preferInstancing)
    {
        _meshes = new Mesh[s_meshKinds];
        _meshBatches = new InstanceBatch[s_meshKinds];
        _meshRadii = new float[s_meshKinds];
        _outlineBatches = new InstanceBatch[s_meshKinds];
        var geometries = MeshGeometry.Drawn();
        for (var i = 0; i < s_meshKinds; i++)
        {
            var geometry = geometries[i];
            _meshes[i] = Upload(geometry);
            _meshRadii[i] = geometry.BoundingRadius;
            _meshBatches[i] = new InstanceBatch();
            _outlineBatches[i] = new InstanceBatch();
        }

        _quad = Upload(MeshGeometry.Quad());
        _preferInstancing = preferInstancing;
    }

    /// <summary>True when the shaders draw through instance attributes (false: the per-model path); compiles them when not yet done.</summary>
    public bool Instanced
    {
        get
        {
            var (lit, soft, outline) = Programs();
            return lit.Instanced && soft.Instanced && outline.Instanced;
        }
    }

    /// <summary>How many passes <see cref="WarmUp"/> warms, one a call.</summary>
    public const int WarmUpPasses = 3;

    /// <summary>
    /// Draws one of the scene's passes (0 to <see cref="WarmUpPasses"/> - 1) once, a single instance
    /// shrunk to nothing in the states the frame draws it in, so that a software GL driver, which builds
    /// its code for a program and state at their first draw, builds it now and not in the first frame
    /// that shows a street (about 9 ms there). Nothing reaches the picture. Inside the target the scene
    /// is drawn into.
    /// </summary>
    public void WarmUp(int pass)
    {
        var (lit, soft, outline) = Programs();
        _warmUp.Clear();
        _warmUp.Add(default);
        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        switch (pass)
        {
            case 0:
                lit.Draw(_meshes[0], _warmUp);
                break;
            case 1:
                Rlgl.SetCullFace(0);
                outline.Draw(_meshes[0], _warmUp);
                Rlgl.SetCullFace(1);
                break;
            default:
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                soft.Draw(_quad, _warmUp);
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
                break;
        }

        Raylib_cs.Raylib.EndMode3D();
    }

    /// <summary>Renderers drawn in the last frame (for the overlay).</summary>
    public int LastDrawnObjects { get; private set; }

    /// <summary>Draws the scene into the current target of <paramref name="size"/> pixels.</summary>
    public void Draw(FrameView frame, Vector2 size, in ViewCamera camera)
    {
        var settings = frame.Settings;
        _clear = ToRaylib(CameraSource.Background(frame));
        _settings = settings;
        Raylib_cs.Raylib.ClearBackground(_clear);

        var view = _view = ViewMath.View(camera.Position, camera.Rotation);
        var projection = _projection = ViewMath.Perspective(camera.FieldOfView, size.X / size.Y, camera.NearClip, camera.FarClip);
        Collect(frame, camera, new ViewFrustum(view, projection), size.Y * 0.5f * projection.M22);

        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        if (!HasBatches())
        {
            // Nothing for the shaders: the sky alone, exactly as the full pass draws it.
            DrawSky(ToRaylib(settings.SkyTopColor), ToRaylib(settings.SkyBottomColor), view, projection);
            Raylib_cs.Raylib.EndMode3D();
            return;
        }

        var (lit, soft, _) = Programs();
        SetFrameUniforms(frame, camera.Position);

        for (var i = 0; i < s_meshKinds; i++)
        {
            lit.Draw(_meshes[i], _meshBatches[i]);
        }

        if (settings.OutlineWidth > 0f)
        {
            DrawOutlines();
        }

        DrawSky(ToRaylib(settings.SkyTopColor), ToRaylib(settings.SkyBottomColor), view, projection);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        soft.SetFloat("softness", 1f);
        soft.SetFloat("fogFades", 1f);
        soft.Draw(_quad, _shadows);
        soft.SetFloat("softness", 0.55f);
        soft.SetFloat("fogFades", 0f);
        soft.Draw(_quad, _sprites);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndMode3D();
    }

    private bool HasBatches()
    {
        if (_shadows.Count > 0 || _sprites.Count > 0)
        {
            return true;
        }

        for (var i = 0; i < s_meshKinds; i++)
        {
            if (_meshBatches[i].Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The three programs, compiled on first use.</summary>
    private (ShaderProgram Lit, ShaderProgram Soft, ShaderProgram Outline) Programs()
    {
        if (_lit is null || _soft is null || _outline is null)
        {
            _lit = ShaderProgram.Load(Shaders.LitVertex, Shaders.LitFragment, _preferInstancing);
            _soft = ShaderProgram.Load(Shaders.SoftVertex, Shaders.SoftFragment, _preferInstancing);
            _outline = ShaderProgram.Load(Shaders.OutlineVertex, Shaders.OutlineFragment, _preferInstancing);
            if (_preferInstancing && (!_lit.Instanced || !_soft.Instanced || !_outline.Instanced))
            {
                Log.Warning("The GPU driver offers no instance attributes: meshes are drawn one by one.");
            }
        }

        return (_lit, _soft, _outline);
    }

    /// <summary>Copies the last frame's camera, uniforms and batches into <paramref name="frame"/> (recording only).</summary>
    public void Snapshot(RecordedFrame frame)
    {
        frame.View = _view;
        frame.Projection = _projection;
        frame.Clear = _clear;
        frame.SkyTop = ToRaylib(_settings?.SkyTopColor ?? EngineColor.Black);
        frame.SkyBottom = ToRaylib(_settings?.SkyBottomColor ?? EngineColor.Black);
        _uniforms.CopyTo(frame.Vectors, 0);
        frame.FogDensity = _settings?.FogDensity ?? 0f;
        frame.OutlineWidth = _settings?.OutlineWidth ?? 0f;
        frame.OutlineColor = _outlineColor;
        frame.Meshes = new Matrix4x4[s_meshKinds][];
        frame.Outlines = new Matrix4x4[s_meshKinds][];
        for (var i = 0; i < s_meshKinds; i++)
        {
            frame.Meshes[i] = _meshBatches[i].Items[.._meshBatches[i].Count];
            frame.Outlines[i] = frame.OutlineWidth > 0f ? _outlineBatches[i].Items[.._outlineBatches[i].Count] : [];
        }

        frame.Shadows = _shadows.Items[.._shadows.Count];
        frame.Sprites = _sprites.Items[.._sprites.Count];
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            Raylib_cs.Raylib.UnloadMesh(mesh);
        }

        Raylib_cs.Raylib.UnloadMesh(_quad);
        _lit?.Dispose();
        _soft?.Dispose();
        _outline?.Dispose();
    }

    internal static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    private static Vector3 Linear(EngineColor c, float scale = 1f)
        => new(MathF.Pow(Math.Max(c.R, 0f), 2.2f) * scale, MathF.Pow(Math.Max(c.G, 0f), 2.2f) * scale, MathF.Pow(Math.Max(c.B, 0f), 2.2f) * scale);

    internal static Mesh Upload(MeshGeometry geometry)
    {
        var mesh = new Mesh(geometry.Positions.Count, geometry.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < geometry.Positions.Count; i++)
        {
            positions[i] = geometry.Positions[i];
            normals[i] = geometry.Normals[i];
            uvs[i] = geometry.TexCoords[i];
        }

        for (var i = 0; i < geometry.Indices.Count; i++)
        {
            indices[i] = geometry.Indices[i];
        }

        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// The sky gradient as a full-view quad on the far plane, drawn after the opaque meshes with the depth
    /// test on, so only the pixels no mesh covered are shaded (on a street view that is few or none).
    /// The same screen-space gradient as a rectangle drawn first.
    /// </summary>
    internal static void DrawSky(Raylib_cs.Color top, Raylib_cs.Color bottom, in Matrix4x4 view, in Matrix4x4 projection)
    {
        DrawCallClock.Flush();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        DrawCallClock.Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    /// <summary>The ink shells of the rim meshes: back faces only, so the mesh itself covers the inside.</summary>
    private void DrawOutlines()
    {
        DrawCallClock.Flush();
        Rlgl.SetCullFace(0);
        var outline = Programs().Outline;
        for (var i = 0; i < s_meshKinds; i++)
        {
            outline.Draw(_meshes[i], _outlineBatches[i]);
        }

        DrawCallClock.Flush();
        Rlgl.SetCullFace(1);
    }

    /// <param name="pixelsAtUnitDepth">How many pixels a unit length spans one unit in front of the camera.</param>
    private void Collect(FrameView frame, in ViewCamera camera, in ViewFrustum frustum, float pixelsAtUnitDepth)
    {
        _eye = camera.Position;
        _forward = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        _pixelsAtUnitDepth = pixelsAtUnitDepth;
        for (var i = 0; i < s_meshKinds; i++)
        {
            _meshBatches[i].Clear();
            _outlineBatches[i].Clear();
        }

        _shadows.Clear();
        _sprites.Clear();

        var ground = frame.Settings.GroundHeight;
        var renderers = frame.Renderers;
        var drawn = 0;
        for (var i = 0; i < renderers.Length; i++)
        {
            var renderer = renderers[i];
            if (!renderer.Visible)
            {
                continue;
            }

            var matrix = renderer.WorldMatrix;
            var radius = _meshRadii[(int)renderer.Mesh] * AxisScale(matrix);
            if (frustum.Sees(matrix.Translation, radius))
            {
                var rim = renderer.RimStrength;
                var instance = ViewMath.Instance(matrix, renderer.Color.ToVector4() with { W = 1f + rim });
                var mesh = MeshFor(renderer.Mesh, matrix.Translation, radius);
                _meshBatches[mesh].Add(instance);
                if (rim > 0f)
                {
                    _outlineBatches[mesh].Add(instance);
                }

                drawn++;
            }

            if (renderer.BlobShadow)
            {
                AddShadow(matrix, renderer.ShadowRadius, ground, frustum);
            }
        }

        LastDrawnObjects = drawn;
        var cameraRight = Vector3.Transform(Vector3.UnitX, camera.Rotation);
        var cameraUp = Vector3.Transform(Vector3.UnitY, camera.Rotation);
        var systems = frame.ParticleSystems;
        for (var i = 0; i < systems.Length; i++)
        {
            AddParticles(systems[i], camera.Position, cameraRight, cameraUp, _forward, frustum);
        }

        _sprites.Sort();
    }

    /// <summary>The uploaded mesh to draw <paramref name="kind"/> with: the coarse sphere for a sphere only a few pixels across.</summary>
    private int MeshFor(PrimitiveMesh kind, Vector3 position, float radius)
        => kind == PrimitiveMesh.Sphere && radius * _pixelsAtUnitDepth < SmallSpherePixels * Vector3.Dot(position - _eye, _forward)
            ? MeshGeometry.SmallSphere
            : (int)kind;

    /// <summary>The largest length the matrix gives a unit axis (rows are the axes: row-vector convention).</summary>
    private static float AxisScale(in Matrix4x4 m)
        => MathF.Sqrt(Math.Max(
            new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            Math.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private void AddShadow(in Matrix4x4 world, float radius, float ground, in ViewFrustum frustum)
    {
        var position = world.Translation;
        var height = position.Y - ground;
        var spread = Math.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M31, world.M32, world.M33).Length());
        var r = radius * spread;
        if (height < -0.05f || r <= 0f)
        {
            return;
        }

        // Fainter and a little wider the higher the object floats.
        var fade = Math.Clamp(1f - (height / ((r * 6f) + 2f)), 0f, 1f);
        var d = 2f * r * (1f + ((1f - fade) * 0.3f));
        var centre = new Vector3(position.X, ground + ShadowLift, position.Z);
        if (!frustum.Sees(centre, d * QuadRadius))
        {
            return;
        }

        var m = new Matrix4x4(d, 0, 0, 0, 0, 0, d, 0, 0, 1, 0, 0, position.X, ground + ShadowLift, position.Z, 1);
        _shadows.Add(ViewMath.Instance(m, new Vector4(0.06f, 0.07f, 0.12f, 0.5f * fade)));
    }

    private void AddParticles(ParticleSystem system, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, in ViewFrustum frustum)
    {
        var particles = system.Particles;
        if (particles.Length == 0)
        {
            return;
        }

        var toWorld = system.SpaceToWorld;
        var local = system.SimulationSpace == ParticleSpace.Local;
        var scale = local ? Math.Max(system.Transform.LossyScale.X, Math.Max(system.Transform.LossyScale.Y, system.Transform.LossyScale.Z)) : 1f;
        var meshes = system.RenderMode == ParticleRenderMode.Mesh;
        var meshRadius = meshes ? _meshRadii[(int)system.ParticleMesh] : QuadRadius;
        foreach (ref readonly var p in particles)
        {
            var position = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var size = system.SizeOf(p) * scale;
            if (!frustum.Sees(position, size * meshRadius))
            {
                continue;
            }

            var color = system.ColorOf(p).ToVector4();
            if (meshes)
            {
                var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(system.SpinOf(p)) * Matrix4x4.CreateTranslation(position);
                _meshBatches[MeshFor(system.ParticleMesh, position, size * meshRadius)].Add(ViewMath.Instance(m, color with { W = 1f }));
            }
            else
            {
                var r = right * size;
                var u = up * size;
                var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, forward.X, forward.Y, forward.Z, 0, position.X, position.Y, position.Z, 1);

                // Keyed by depth along the view, negated: the farthest sprites blend first.
                _sprites.Add(ViewMath.Instance(m, color), -Vector3.Dot(position - eye, forward));
            }
        }
    }

    /// <summary>The fill travels against the key across the ground and only a little downwards.</summary>
    private static Vector3 FillDirection(Vector3 key)
    {
        var across = new Vector3(-key.X, 0f, -key.Z);
        return across.LengthSquared() < 1e-6f ? -Vector3.UnitY : Vector3.Normalize(Vector3.Normalize(across) + new Vector3(0f, -0.35f, 0f));
    }

    private void SetFrameUniforms(FrameView frame, Vector3 viewPosition)
    {
        var settings = frame.Settings;
        Vector3 direction;
        Vector3 lightColor;
        if (frame.Lights.Length > 0)
        {
            var light = frame.Lights[0];
            direction = Vector3.Normalize(light.Direction);
            lightColor = Linear(light.Color, light.Intensity);
        }
        else
        {
            direction = s_defaultLight;
            lightColor = Vector3.One;
        }

        var fog = Linear(settings.FogColor);
        _uniforms[0] = direction;
        _uniforms[1] = lightColor;
        _uniforms[2] = FillDirection(direction);
        _uniforms[3] = Linear(settings.FillLightColor);
        _uniforms[4] = Linear(settings.AmbientColor);
        _uniforms[5] = fog;
        _uniforms[6] = viewPosition;
        var (lit, soft, outline) = Programs();
        for (var i = 0; i < _uniforms.Length; i++)
        {
            lit.SetVector(RecordedFrame.VectorNames[i], _uniforms[i]);
        }

        lit.SetFloat("fogDensity", settings.FogDensity);
        _outlineColor = new Vector3(settings.OutlineColor.R, settings.OutlineColor.G, settings.OutlineColor.B);
        outline.SetFloat("outlineWidth", settings.OutlineWidth);
        outline.SetVector("outlineColor", _outlineColor);
        soft.SetVector("fogColor", fog);
        soft.SetFloat("fogDensity", settings.FogDensity);
        soft.SetVector("viewPos", viewPosition);
    }
}

/// <summary>Where the scene is seen from: a pose in the engine's world and a GL-style frustum.</summary>
internal readonly record struct ViewCamera(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip)
{
    /// <summary>A view from behind and above the origin, used while the scene has no camera.</summary>
    public static ViewCamera Default { get; } = new(new Vector3(0, 7, -11), MathEx.LookRotation(new Vector3(0, -7, 11), Vector3.UnitY), 60f, 0.3f, 500f);
}

/// <summary>A growable array of per-instance matrices with an optional sort key each, reused every frame.</summary>
internal sealed class InstanceBatch
{
    private Matrix4x4[] _items = new Matrix4x4[256];
    private float[] _keys = new float[256];

    public int Count { get; private set; }

    public Matrix4x4[] Items => _items;

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 instance, float key = 0f)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
        }

        _keys[Count] = key;
        _items[Count++] = instance;
    }

    /// <summary>Orders the instances by ascending key (in place, no allocation).</summary>
    public void Sort() => Array.Sort(_keys, _items, 0, Count);
}
