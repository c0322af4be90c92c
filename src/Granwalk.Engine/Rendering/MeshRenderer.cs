using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Rendering;

/// <summary>
/// Draws a built-in mesh at its object's transform in a flat material colour, lit by the scene's light.
/// Registered with the render list while its object is active; the backend batches renderers that
/// share a mesh into one instanced draw. Fields may be changed any time on the main thread.
/// </summary>
public sealed class MeshRenderer : Component, IRenderSlot
{
    /// <summary>Which built-in mesh to draw.</summary>
    public PrimitiveMesh Mesh;

    /// <summary>The material colour (sRGB; alpha is ignored, meshes are opaque).</summary>
    public Color Color = Color.White;

    /// <summary>Whether a soft dark disc is laid on the ground under the object.</summary>
    public bool BlobShadow;

    /// <summary>The radius of the blob shadow in world units, before the object's scale.</summary>
    public float ShadowRadius = 0.5f;

    /// <summary>
    /// How strongly the mesh gets the character look, 0..1: soft two-tone banding of the key light
    /// and a light edge that lifts it off the street. 0 (scenery) keeps the plain falloff.
    /// </summary>
    public float Rim;

    /// <summary>False hides the mesh (and its shadow) without deactivating the object.</summary>
    public bool Visible = true;

    private int _cachedVersion = -1;
    private Matrix4x4 _cachedWorld;

    /// <summary>The rim strength clamped to 0..1, as the backend packs it.</summary>
    public float RimStrength => Math.Clamp(Rim, 0f, 1f);

    int IRenderSlot.RenderSlot { get; set; } = -1;

    /// <summary>
    /// The local-to-world matrix (row-vector convention), recomputed only when the transform moved.
    /// Called by the backend while drawing.
    /// </summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var transform = Transform;
            var version = transform.WorldVersion;
            if (version != _cachedVersion)
            {
                _cachedWorld = transform.LocalToWorld;
                _cachedVersion = version;
            }

            return _cachedWorld;
        }
    }

    internal override void OnActivated()
    {
        _cachedVersion = -1;
        Loop.Rendering.Renderers.Add(this);
    }

    internal override void OnDeactivated() => Loop.Rendering.Renderers.Remove(this);

    internal override void OnRemoved() => Loop.Rendering.Renderers.Remove(this);
}
