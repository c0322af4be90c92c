/*
 * Draws recorded frames in a window and writes their timings to a JSON file. Replay reads the
 * recording, opens the window, then uploads the meshes, shaders and font, which need the window's
 * graphics context. Each pass of its loop restores one frame's matrices and uniforms, draws the 3D
 * lists in a fixed order, and lets Ui draw the 2D items on top. Instanced prepares the shader and
 * material pairs used by the 3D part. Draw state such as culling and depth writes is global, so
 * each change is undone before the next stage relies on it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Granwalk.Engine.Content.Validation;
using Granwalk.Engine.Raylib;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.UI;
using Raylib_cs;

namespace Granwalk.Bench;

/// <summary>
/// The floor under the game's frame: a window of the same size drawing, with nothing but Raylib-cs
/// calls, the draw lists recorded from the game (the same meshes instanced with the same shaders and
/// uniforms, the sky on the far plane, shadows and particles, the UI with the same font and pictures),
/// cycling through them for as many frames as the game ran. Its own process, so its working set is a
/// bare program's. Usage: Granwalk.Bench --bare-replay RECORDING FRAMES FONT OUT.json
/// </summary>
internal static unsafe class BareReplay
{
    /// <summary>
    /// Reads args[1] to args[4]: recording, frame count, font and result path. At least one frame
    /// must be timed, because Max throws on an empty list.
    /// </summary>
    public static int Replay(string[] args)
    {
        var frames = RecordedFrame.ReadAll(args[1]);
        var count = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        var fontPath = args[3];
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare replay");
        // A target of 0 turns off Raylib's frame limiter, so no waiting for a frame rate ends up
        // in the present time.
        Raylib.SetTargetFPS(0);
        // The position in this array is the key to the recorded lists: frame.Meshes[i] and
        // frame.Outlines[i] hold the transforms for meshes[i], so the order must match the one
        // used when recording.
        var meshes = MeshGeometry.Drawn().Select(SceneRenderer.Upload).ToArray();
        var quad = SceneRenderer.Upload(MeshGeometry.Quad());
        var (lit, litMaterial) = Instanced(Shaders.LitVertex(true), Shaders.LitFragment);
        var (soft, softMaterial) = Instanced(Shaders.SoftVertex(true), Shaders.SoftFragment);
        var (outline, outlineMaterial) = Instanced(Shaders.OutlineVertex(true), Shaders.OutlineFragment);
        var codepoints = FontCheck.GameCodepoints(fontPath);
        var font = Raylib.LoadFontEx(fontPath, 48, codepoints, codepoints.Length);
        // The glyphs are rasterised once at 48 pixels and scaled to each item's size, so they need
        // smooth filtering.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        // The soft shader needs just these two of the recorded vectors, so their positions are
        // looked up by name once. A name missing from the table gives -1, and indexing with it
        // throws.
        var fogColor = Array.IndexOf(RecordedFrame.VectorNames, "fogColor");
        var viewPos = Array.IndexOf(RecordedFrame.VectorNames, "viewPos");
        var frameMs = new List<double>(count);
        var presentMs = new List<double>(count);
        var drawCallMs = new List<double>(count);
        for (var f = 0; f < count && !Raylib.WindowShouldClose(); f++)
        {
            var start = Stopwatch.GetTimestamp();
            // Wraps around the recording: with 300 recorded frames, pass 301 draws frame 1.
            var frame = frames[f % frames.Count];
            Raylib.BeginDrawing();
            Raylib.ClearBackground(frame.Clear);
            var draws = Stopwatch.GetTimestamp();
            // This camera only has to be valid. BeginMode3D sets up 3D drawing with it, and the
            // next two calls replace both matrices with the recorded ones.
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(frame.Projection);
            Rlgl.SetMatrixModelView(frame.View);
            for (var i = 0; i < frame.Vectors.Length; i++)
            {
                Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, RecordedFrame.VectorNames[i]), frame.Vectors[i], ShaderUniformDataType.Vec3);
            }

            Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "fogDensity"), frame.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(soft, Raylib.GetShaderLocation(soft, "fogColor"), frame.Vectors[fogColor], ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(soft, Raylib.GetShaderLocation(soft, "viewPos"), frame.Vectors[viewPos], ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(soft, Raylib.GetShaderLocation(soft, "fogDensity"), frame.FogDensity, ShaderUniformDataType.Float);
            for (var i = 0; i < meshes.Length; i++)
            {
                if (frame.Meshes[i].Length > 0)
                {
                    Raylib.DrawMeshInstanced(meshes[i], litMaterial, frame.Meshes[i], frame.Meshes[i].Length);
                }
            }

            // A width of zero means the frame has no outlines, so the whole pass and its state
            // changes are skipped.
            if (frame.OutlineWidth > 0f)
            {
                Raylib.SetShaderValue(outline, Raylib.GetShaderLocation(outline, "outlineWidth"), frame.OutlineWidth, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(outline, Raylib.GetShaderLocation(outline, "outlineColor"), frame.OutlineColor, ShaderUniformDataType.Vec3);
                Rlgl.DrawRenderBatchActive();
                // In rlgl 0 culls front faces and 1 culls back faces, so outlines are drawn from
                // back faces only. Pending batched geometry is flushed first, or it would be drawn
                // with the wrong culling.
                Rlgl.SetCullFace(0);
                for (var i = 0; i < meshes.Length; i++)
                {
                    if (frame.Outlines[i].Length > 0)
                    {
                        Raylib.DrawMeshInstanced(meshes[i], outlineMaterial, frame.Outlines[i], frame.Outlines[i].Length);
                    }
                }

                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
            }

            SceneRenderer.DrawSky(frame.SkyTop, frame.SkyBottom, frame.View, frame.Projection);
            // Shadows and particles are still tested against the depth of the meshes but no longer
            // write their own, so overlapping quads do not cut holes in each other.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Raylib.SetShaderValue(soft, Raylib.GetShaderLocation(soft, "softness"), 1f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(soft, Raylib.GetShaderLocation(soft, "fogFades"), 1f, ShaderUniformDataType.Float);
            if (frame.Shadows.Length > 0)
            {
                Raylib.DrawMeshInstanced(quad, softMaterial, frame.Shadows, frame.Shadows.Length);
            }

            // Both lists share one shader and material, and uniforms keep their value until set
            // again. These two must therefore change between the draws: 1 and 1 for shadows, 0.55
            // and 0 for sprites.
            Raylib.SetShaderValue(soft, Raylib.GetShaderLocation(soft, "softness"), 0.55f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(soft, Raylib.GetShaderLocation(soft, "fogFades"), 0f, ShaderUniformDataType.Float);
            if (frame.Sprites.Length > 0)
            {
                Raylib.DrawMeshInstanced(quad, softMaterial, frame.Sprites, frame.Sprites.Length);
            }

            Rlgl.EnableBackfaceCulling();
            // Depth writes must be back on before the next frame, since clearing the depth buffer
            // obeys the same mask.
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            var drawTicks = Stopwatch.GetTimestamp() - draws;
            // Only the flush inside Ui counts as draw time. Text measuring, batching and first-use
            // texture loads stay in the frame's remaining time.
            drawTicks += Ui(frame, font, textures);
            var present = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            presentMs.Add(Stopwatch.GetElapsedTime(present).TotalMilliseconds);
            drawCallMs.Add(drawTicks * 1000.0 / Stopwatch.Frequency);
            frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        Raylib.CloseWindow();
        // The three lists gain one entry per frame, so they pair up by index. A frame of 10 ms
        // with 4 ms presenting and 5 ms of draw calls gives 6 ms cpu and 1 ms ours.
        var cpu = frameMs.Zip(presentMs, (a, b) => a - b).ToList();
        var ours = cpu.Zip(drawCallMs, (a, b) => a - b).ToList();
        // GameFrameBench reads these keys by name and throws if one of its shared figures is
        // missing, so rename them in both places.
        var result = new Dictionary<string, double>
        {
            ["frames"] = frameMs.Count,
            ["frameMsMedian"] = Stats.Median(frameMs),
            ["frameMsP95"] = Stats.Percentile(frameMs, 0.95),
            ["frameMsP99"] = Stats.Percentile(frameMs, 0.99),
            ["frameMsMax"] = frameMs.Max(),
            ["framesOver33Ms"] = frameMs.Count(m => m > 33.0),
            ["cpuMsMedian"] = Stats.Median(cpu),
            ["presentMsMedian"] = Stats.Median(presentMs),
            ["drawCallMsMedian"] = Stats.Median(drawCallMs),
            ["ourMsMedian"] = Stats.Median(ours),
            ["peakWorkingSetMb"] = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0),
        };
        File.WriteAllText(args[4], JsonSerializer.Serialize(result));
        return 0;
    }

    private static (Shader Shader, Material Material) Instanced(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // DrawMeshInstanced feeds the per-instance matrices to the location stored in this slot,
        // so it has to point at the vertex attribute rather than a uniform. Locs is a pointer, so
        // the copy held by the material sees the change.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return (shader, material);
    }

    /// <summary>Draws the UI items; returns the ticks spent in the final flush (the draw submission).</summary>
    private static long Ui(RecordedFrame frame, Font font, Dictionary<string, Texture2D> textures)
    {
        Rlgl.DisableBackfaceCulling();
        foreach (var item in frame.Ui)
        {
            var dest = new Rectangle(item.X, item.Top, item.Width, item.Height);
            if (item.Kind == UIDrawKind.Text)
            {
                var size = Raylib.MeasureTextEx(font, item.Text ?? "", item.FontSize, 0f);
                // The alignment is the share of free space put before the text: 80 wide text in a
                // 200 wide item with AlignX 0.5 starts 60 in.
                var at = new Vector2(item.X + ((item.Width - size.X) * item.AlignX), item.Top + ((item.Height - size.Y) * item.AlignY));
                Raylib.DrawTextEx(font, item.Text ?? "", at, item.FontSize, 0f, item.Color);
            }
            else if (item.SpritePath is { Length: > 0 } path)
            {
                if (!textures.TryGetValue(path, out var t))
                {
                    t = Raylib.LoadTexture(path);
                    Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                    textures[path] = t;
                }

                var uv = item.Uv;
                // The recorded uv counts from the bottom and the source rectangle from the top, so
                // y is flipped. For a 100 pixel high texture, Y 0 and Height 0.25 select the rows
                // from 75 to 100.
                var source = new Rectangle(uv.X * t.Width, (1f - (uv.Y + uv.Height)) * t.Height, uv.Width * t.Width, uv.Height * t.Height);
                Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, item.Color);
            }
            else if (item.CornerRadius > 0.5f)
            {
                // Raylib wants the radius as a fraction of half the shorter side: radius 10 on a
                // 100x40 box gives 2 * 10 / 40 = 0.5. The clamp caps larger radii at fully round
                // ends.
                Raylib.DrawRectangleRounded(dest, Math.Clamp(2f * item.CornerRadius / MathF.Min(item.Width, item.Height), 0f, 1f), 8, item.Color);
            }
            else
            {
                Raylib.DrawRectangleRec(dest, item.Color);
            }
        }

        var flush = Stopwatch.GetTimestamp();
        // Batched items are submitted here, so culling may only be switched back on afterwards.
        Rlgl.DrawRenderBatchActive();
        flush = Stopwatch.GetTimestamp() - flush;
        Rlgl.EnableBackfaceCulling();
        return flush;
    }
}
