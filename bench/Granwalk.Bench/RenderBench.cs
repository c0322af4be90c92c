/*
 * Times one scene three ways in one window: through the engine's loop, with one bare Raylib draw
 * per model, and with instanced bare draws. Run builds the scene, then BareScene copies the
 * renderer list from the loop, so the scene must be complete before BareScene is created. Each
 * repeat measures the three in turn, and the ratios are taken within a repeat. BareScene owns
 * graphics resources in the window the backend opened and is disposed before the loop shuts down.
 * When DISPLAY is not set, the work is handed to a child process whose rows come back as JSON.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Raylib;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using Raylib_cs;
using EngineColor = Granwalk.Engine.Rendering.Color;
using Image = Granwalk.Engine.UI.Image;
using Transform = Granwalk.Engine.Scene.Transform;

namespace Granwalk.Bench;

/// <summary>
/// The busiest scene we draw (300 mixed lit meshes, half with blob shadows and a third of them turning
/// every frame, a ground, three particle systems, eight rounded UI panels with CJK and Latin labels) through the real desktop backend and player loop, and
/// in the same window two bare Raylib-cs loops over the same meshes: one draw per model with the
/// default material (the plain way), and one instanced draw per mesh with our shader (the floor under
/// our own renderer). Reports median wall milliseconds per frame, the ratios, and managed bytes per
/// frame of ours. Needs a display; without one it reruns itself under xvfb-run.
/// </summary>
public sealed class RenderBench : IBench
{
    /// <summary>
    /// BareScene depends on this count too: it sizes the instance batches and gives the number of
    /// shadow quads, so it must match what BuildScene creates.
    /// </summary>
    private const int ObjectCount = 300;
    /// <summary>
    /// The window and the bare scene's render target share this size, so the bare loops fill a
    /// target as large as the window.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;
    private static readonly PrimitiveMesh[] s_kinds = [PrimitiveMesh.Cube, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Capsule, PrimitiveMesh.Cone];

    public string Name => "render";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return RunUnderXvfb(options);
        }

        var frames = options.Quick ? 120 : 400;
        // Set before the loop and the scene exist, so the labels find their font when it is first
        // needed.
        UseRepositoryContent();
        var ours = new List<double>();
        var plain = new List<double>();
        var instanced = new List<double>();
        var bytes = new List<double>();
        // VSync is off so that waiting for the display refresh does not count as frame time.
        using var backend = new RaylibBackend(new RaylibBackendOptions { WindowWidth = Width, WindowHeight = Height, VSync = false, Audio = false, Title = "render bench" });
        var loop = new PlayerLoop(backend);
        Application.TargetFrameRate = 0;
        var spinning = BuildScene();
        var bare = new BareScene(loop);
        // Measuring the three variants back to back in each repeat lets a slow drift of the
        // machine fall on all of them, not on one.
        for (var r = 0; r < options.Repeats; r++)
        {
            var (ms, perFrameBytes) = MeasureOurs(loop, spinning, frames);
            ours.Add(ms);
            bytes.Add(perFrameBytes);
            plain.Add(bare.Measure(frames, instanced: false));
            instanced.Add(bare.Measure(frames, instanced: true));
        }

        // Unloading meshes and textures needs a live graphics context, so this comes before the
        // loop shuts down.
        bare.Dispose();
        loop.Shutdown();
        var ratioPlain = new List<double>();
        var ratioInstanced = new List<double>();
        for (var i = 0; i < ours.Count; i++)
        {
            // Index i is the same repeat in all three lists. A repeat of 2.2 ms against 2.0 ms
            // gives 1.1, which is inside the goal of 1.15.
            ratioPlain.Add(ours[i] / plain[i]);
            ratioInstanced.Add(ours[i] / instanced[i]);
        }

        return
        [
            Stats.Row(Name, "frame, busiest scene through our backend", ours, "ms", "", Stats.Median(plain)),
            Stats.Row(Name, "bare raylib, same meshes, one draw per model", plain, "ms"),
            Stats.Row(Name, "bare raylib, same meshes, instanced per mesh", instanced, "ms"),
            Stats.Row(Name, "ratio ours / bare per-model", ratioPlain, "x", "< 1.15"),
            Stats.Row(Name, "ratio ours / bare instanced", ratioInstanced, "x"),
            Stats.Row(Name, "managed bytes per frame, ours", bytes, "B/frame", "0"),
        ];
    }

    private static List<BenchRow> RunUnderXvfb(BenchOptions options)
    {
        // The process id keeps concurrent runs from reading each other's results.
        var json = Path.Combine(Path.GetTempPath(), $"granwalk-render-bench-{Environment.ProcessId}.json");
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        // The -a option lets xvfb-run pick a free display number and -s passes the screen setup to
        // the server; what follows is the command to run. The child then has DISPLAY set, so it
        // draws instead of coming back to this method.
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x1024x24", Environment.ProcessPath!, })
        {
            start.ArgumentList.Add(arg);
        }

        // Run through the dotnet host, the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        }

        foreach (var arg in new[] { "--only", "render", "--json", json })
        {
            start.ArgumentList.Add(arg);
        }

        // Passed on so that the child uses the same frame count and number of repeats as this run
        // would.
        if (options.Quick)
        {
            start.ArgumentList.Add("--quick");
        }

        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            // The child exits with a non-zero code when its bench threw, even though it still
            // writes a JSON file, so both are checked.
            if (process.ExitCode != 0 || !File.Exists(json))
            {
                Console.Error.WriteLine("render bench: no display, and the run under xvfb-run failed");
                return [];
            }

            return JsonSerializer.Deserialize<List<BenchRow>>(File.ReadAllText(json)) ?? [];
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("render bench: skipped, no display and no xvfb-run");
            return [];
        }
        finally
        {
            // Deleting a file that does not exist is no error, so this also holds when the child
            // never started.
            File.Delete(json);
        }
    }

    /// <summary>Points the store at the repository's content folder (the font lives there).</summary>
    private static void UseRepositoryContent()
    {
        // Climbs from the binaries to the folder that holds the solution file. If none is found,
        // the content root keeps its current value.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Granwalk.slnx")))
            {
                Resources.ContentRoot = Path.Combine(dir.FullName, "content");
                return;
            }
        }
    }

    private static List<Transform> BuildScene()
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathEx.FromEuler(50f, 30f, 0f);
        sun.AddComponent<Light>();
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = PrimitiveMesh.Plane;
        ground.Color = new EngineColor(0.55f, 0.78f, 0.45f);
        ground.Transform.LocalScale = new Vector3(4f, 1f, 4f);

        var spinning = new List<Transform>();
        // The fixed seed gives the objects the same colours in every run.
        var random = new Random(7);
        for (var i = 0; i < ObjectCount; i++)
        {
            var renderer = new GameObject($"Object{i}").AddComponent<MeshRenderer>();
            renderer.Mesh = s_kinds[i % s_kinds.Length];
            renderer.Color = new EngineColor(random.NextSingle(), random.NextSingle(), random.NextSingle());
            renderer.BlobShadow = i % 2 == 0;
            // The objects stand in a grid of 15 columns and 20 rows at three heights. The last
            // one, i = 299, is in column 14 and row 19, at x = 6.3, y = 1.1 and z = 12.2.
            var column = i % 15;
            var row = i / 15;
            renderer.Transform.Position = new Vector3((column - 7) * 0.9f, 0.5f + (0.3f * (i % 3)), (row * 0.8f) - 3f);
            renderer.Transform.LocalScale = new Vector3(0.5f);
            // Every third object turns, 100 of the 300; the caller rotates them before each frame.
            if (i % 3 == 0)
            {
                spinning.Add(renderer.Transform);
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var particles = new GameObject($"Particles{i}").AddComponent<ParticleSystem>();
            particles.Transform.Position = new Vector3((i - 1) * 3f, 0.5f, 1f);
            // At 60 particles a second living 1.5 seconds, each system settles at about 90 live
            // particles, or some 270 for the three.
            particles.EmissionRate = 60f;
            particles.Lifetime = 1.5f;
            particles.StartSpeed = 3f;
            particles.Gravity = new Vector3(0, -3f, 0);
            particles.StartColor = new EngineColor(1f, 0.85f, 0.3f);
            particles.EndColor = new EngineColor(1f, 0.4f, 0.2f, 0f);
        }

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        for (var i = 0; i < 8; i++)
        {
            var panel = new GameObject($"Panel{i}");
            panel.Transform.SetParent(canvas.Transform, false);
            // Two columns and four rows: i / 2 is an integer division, so panels 6 and 7 share the
            // row at 200 + 3 * 400 = 1400, at x = 60 and 560.
            panel.AddComponent<RectTransform>().SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(60 + (i % 2 * 500), 200 + (i / 2 * 400)), new Vector2(460, 160));
            var image = panel.AddComponent<Image>();
            image.Color = new EngineColor(1f, 1f, 1f, 0.85f);
            image.CornerRadius = 40f;
            var label = new GameObject($"Label{i}");
            label.Transform.SetParent(panel.Transform, false);
            label.AddComponent<RectTransform>().Stretch();
            var text = label.AddComponent<Text>();
            text.Value = $"关卡 {i + 1} Score {i * 1234}";
            text.FontSize = 56f;
        }

        return spinning;
    }

    private static (double Milliseconds, double BytesPerFrame) MeasureOurs(PlayerLoop loop, List<Transform> spinning, int frames)
    {
        var samples = new double[frames];
        var warmup = 30;
        long allocatedBefore = 0;
        // Frames with a negative index are warm-up: they run in full but are neither timed nor
        // counted, and the allocation counter is read when f reaches 0.
        for (var f = -warmup; f < frames; f++)
        {
            if (f == 0)
            {
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            }

            // The clock starts before the rotations, so the cost of moving the transforms is part
            // of our figure.
            var started = Stopwatch.GetTimestamp();
            for (var i = 0; i < spinning.Count; i++)
            {
                spinning[i].Rotate(new Vector3(0f, 2f, 0f));
            }

            loop.RunFrame();
            if (f >= 0)
            {
                samples[f] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
        }

        // Read before the median is taken, and the sample array was allocated before the counter
        // started, so neither adds to the bytes per frame.
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)frames;
        return (Stats.Median(samples), bytes);
    }

    /// <summary>The same meshes, placements and colours drawn with nothing but Raylib-cs calls.</summary>
    private sealed class BareScene : IDisposable
    {
        /// <summary>
        /// Indexed by the integer value of PrimitiveMesh, as are the batches and their counts. This
        /// holds as long as the enum's values run from 0 without gaps.
        /// </summary>
        private readonly Mesh[] _meshes;
        private readonly Mesh _quad;
        private readonly Material _plain;
        private readonly Material _instancedMaterial;
        private readonly Shader _instancedShader;
        /// <summary>
        /// Holds the live Transform but a copy of the colour: rotations made by our loop show up in
        /// the bare draws, while later colour changes would not.
        /// </summary>
        private readonly List<(int Mesh, Transform Transform, Raylib_cs.Color Color, Vector4 Tint)> _objects = [];
        private readonly Matrix4x4[][] _batches;
        private readonly int[] _batchCounts;
        private readonly RenderTexture2D _target;
        private readonly PlayerLoop _loop;

        public BareScene(PlayerLoop loop)
        {
            _loop = loop;
            var kinds = Enum.GetValues<PrimitiveMesh>();
            _meshes = new Mesh[kinds.Length];
            _batches = new Matrix4x4[kinds.Length][];
            _batchCounts = new int[kinds.Length];
            for (var i = 0; i < kinds.Length; i++)
            {
                _meshes[i] = SceneRenderer.Upload(MeshGeometry.For(kinds[i]));
                // Room for all 300 objects and the ground in one batch, so no mix of meshes can
                // overflow it and nothing has to grow during a measurement.
                _batches[i] = new Matrix4x4[ObjectCount + 1];
            }

            _quad = SceneRenderer.Upload(MeshGeometry.Quad());
            _plain = Raylib_cs.Raylib.LoadMaterialDefault();
            _instancedShader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.LitVertex(true), Shaders.LitFragment);
            unsafe
            {
                // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in the
                // model matrix slot. Without this assignment the instance data would not reach
                // instanceTransform.
                _instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(_instancedShader, "instanceTransform");
            }

            // A second material, so that setting its shader leaves the per-model draws on the
            // default one.
            _instancedMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
            _instancedMaterial.Shader = _instancedShader;
            var renderers = loop.Rendering.Renderers;
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                // Both colour forms are computed once here, which keeps the conversion out of the
                // timed frames.
                _objects.Add(((int)r.Mesh, r.Transform, SceneRenderer.ToRaylib(r.Color), r.Color.ToVector4()));
            }

            _target = Raylib_cs.Raylib.LoadRenderTexture(Width, Height);
        }

        public double Measure(int frames, bool instanced)
        {
            var samples = new double[frames];
            var camera = ViewCamera.Default;
            var view = ViewMath.View(camera.Position, camera.Rotation);
            var projection = ViewMath.Perspective(camera.FieldOfView, (float)Width / Height, camera.NearClip, camera.FarClip);
            // The same 30 untimed warm-up frames as in our own measurement.
            for (var f = -30; f < frames; f++)
            {
                var started = Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.BeginTextureMode(_target);
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                // BeginMode3D sets up the 3D state and loads matrices from this camera, but the
                // next two calls replace them with the engine's projection and view. They must
                // come after it, or it would overwrite them.
                Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
                Rlgl.SetMatrixProjection(projection);
                Rlgl.SetMatrixModelView(view);
                if (instanced)
                {
                    DrawInstanced();
                }
                else
                {
                    DrawPlain();
                }

                Raylib_cs.Raylib.EndMode3D();
                Raylib_cs.Raylib.EndTextureMode();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                // Render textures are stored bottom-up, so the negative source height turns the
                // picture the right way round.
                Raylib_cs.Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
                // The buffer swap happens here and lies inside the timed span.
                Raylib_cs.Raylib.EndDrawing();
                if (f >= 0)
                {
                    samples[f] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                }
            }

            return Stats.Median(samples);
        }

        public void Dispose()
        {
            foreach (var mesh in _meshes)
            {
                Raylib_cs.Raylib.UnloadMesh(mesh);
            }

            Raylib_cs.Raylib.UnloadMesh(_quad);
            // Raylib unloads a material's own shader together with it, so the instanced shader
            // needs no call of its own.
            Raylib_cs.Raylib.UnloadMaterial(_instancedMaterial);
            Raylib_cs.Raylib.UnloadRenderTexture(_target);
        }

        private unsafe void DrawPlain()
        {
            foreach (var (mesh, transform, color, _) in _objects)
            {
                // All models share one material, so the colour has to be written before each draw
                // call that reads it.
                _plain.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                // System.Numerics keeps the translation in the last row while Raylib expects it in
                // the last column, hence the transpose.
                Raylib_cs.Raylib.DrawMesh(_meshes[mesh], _plain, Matrix4x4.Transpose(transform.LocalToWorld));
            }

            DrawQuadsPlain();
        }

        private void DrawInstanced()
        {
            // Only the counts are reset; old matrices stay in the arrays but are never drawn,
            // because each draw passes its count.
            Array.Clear(_batchCounts);
            foreach (var (mesh, transform, _, tint) in _objects)
            {
                // Transform and tint travel together in one matrix per instance, so a whole batch
                // needs no colour change between objects.
                _batches[mesh][_batchCounts[mesh]++] = ViewMath.Instance(transform.LocalToWorld, tint);
            }

            // The scene uses five object meshes and the ground plane, so this makes 6 draw calls
            // where the plain way makes 301.
            for (var i = 0; i < _meshes.Length; i++)
            {
                if (_batchCounts[i] > 0)
                {
                    Raylib_cs.Raylib.DrawMeshInstanced(_meshes[i], _instancedMaterial, _batches[i], _batchCounts[i]);
                }
            }

            DrawQuadsPlain();
        }

        /// <summary>As many quads as ours draws for shadows and particles, one draw each.</summary>
        private unsafe void DrawQuadsPlain()
        {
            var systems = _loop.Rendering.ParticleSystems;
            // Half the objects cast a blob shadow, which gives 150 quads; the live particles are
            // added below. With 270 particles that makes 420 draws.
            var quads = ObjectCount / 2;
            for (var i = 0; i < systems.Count; i++)
            {
                quads += systems[i].ParticleCount;
            }

            _plain.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(20, 20, 30, 100);
            for (var i = 0; i < quads; i++)
            {
                // Scale comes before translation, so the offsets are not scaled. Quads lie in rows
                // of 20: i = 149 is in column 9 of row 7, at x = -0.5 and z = 1.5.
                var m = Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(((i % 20) - 10) * 0.5f, 0.05f, (i / 20 * 0.5f) - 2f);
                Raylib_cs.Raylib.DrawMesh(_quad, _plain, Matrix4x4.Transpose(m));
            }
        }
    }
}
