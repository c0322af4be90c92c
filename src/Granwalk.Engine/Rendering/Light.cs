using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Rendering;

/// <summary>
/// A directional light (the sun): it shines along its object's forward (+Z) axis. The backend uses the
/// first active light; with none it lights the scene from a default high angle.
/// </summary>
public sealed class Light : Component, IRenderSlot
{
    /// <summary>The light's colour (sRGB).</summary>
    public Color Color = Color.White;

    /// <summary>A multiplier on the colour (1 = as authored).</summary>
    public float Intensity = 1f;

    int IRenderSlot.RenderSlot { get; set; } = -1;

    /// <summary>The world direction the light travels in (the transform's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void OnActivated() => Loop.Rendering.Lights.Add(this);

    internal override void OnDeactivated() => Loop.Rendering.Lights.Remove(this);

    internal override void OnRemoved() => Loop.Rendering.Lights.Remove(this);
}
