/*
 * Draws batches of one mesh through a shader held in a raylib material. Load picks the variant,
 * and the Instanced flag it stores tells Draw whether to submit the batch in one call or loop over
 * it. Uniforms set through SetFloat and SetVector stay with the shader until set again, so set
 * them before the Draw that relies on them.
 */
using System.Numerics;
using Granwalk.Engine.Platform;
using Raylib_cs;

namespace Granwalk.Engine.Raylib;

/// <summary>
/// One of our shaders with its material, compiled for instanced drawing when the driver exposes the
/// instance-transform attribute, otherwise for one draw per model. Uniform locations are looked up
/// once. Main thread only.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly Material _material;

    private ShaderProgram(Shader shader, bool instanced)
    {
        Shader = shader;
        Instanced = instanced;
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public Shader Shader { get; }

    public bool Instanced { get; }

    /// <summary>Compiles the instanced variant; falls back to the per-model one when its attribute is missing.</summary>
    public static ShaderProgram Load(Func<bool, string> vertex, string fragment, bool preferInstancing)
    {
        if (preferInstancing)
        {
            var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex(true), fragment);
            // A failed compile and a missing attribute both end as -1, so one test below sends
            // either case to the per-model variant.
            var attribute = Raylib_cs.Raylib.IsShaderValid(shader) ? Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "instanceTransform") : -1;
            if (attribute >= 0)
            {
                // Locs points to native memory, so this write reaches the shader itself.
                // DrawMeshInstanced takes the attribute for its matrices from this slot.
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = attribute;
                return new ShaderProgram(shader, true);
            }

            if (Raylib_cs.Raylib.IsShaderValid(shader))
            {
                Raylib_cs.Raylib.UnloadShader(shader);
            }
        }

        var plain = Raylib_cs.Raylib.LoadShaderFromMemory(vertex(false), fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(plain))
        {
            Log.Error("Our mesh shader failed to compile; the scene is drawn with raylib's default shader.");
        }

        return new ShaderProgram(plain, false);
    }

    public void SetFloat(string name, float value) => Raylib_cs.Raylib.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Float);

    public void SetVector(string name, Vector3 value) => Raylib_cs.Raylib.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Vec3);

    /// <summary>Draws every instance of the batch with this program's material.</summary>
    public void Draw(Mesh mesh, InstanceBatch batch)
    {
        if (batch.Count == 0)
        {
            return;
        }

        var start = DrawCallClock.Start();
        if (Instanced)
        {
            // Pinned because native code reads the matrices through a raw pointer.
            fixed (Matrix4x4* instances = batch.Items)
            {
                Raylib_cs.Raylib.DrawMeshInstanced(mesh, _material, instances, batch.Count);
            }
        }
        else
        {
            // DrawMesh uploads each matrix as the matModel uniform, which the non-instanced vertex
            // source reads instead of the attribute.
            for (var i = 0; i < batch.Count; i++)
            {
                Raylib_cs.Raylib.DrawMesh(mesh, _material, batch.Items[i]);
            }
        }

        DrawCallClock.Stop(start);
    }

    /// <summary>
    /// UnloadMaterial also unloads the material's shader, so Shader needs no unload of its own and
    /// must not be used afterwards.
    /// </summary>
    public void Dispose() => Raylib_cs.Raylib.UnloadMaterial(_material);

    private int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var location))
        {
            // A name the shader lacks gives -1, which is cached like any other location.
            location = Raylib_cs.Raylib.GetShaderLocation(Shader, name);
            _locations[name] = location;
        }

        return location;
    }
}
