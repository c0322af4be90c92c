/*
 * Lays out a fixed scene for the windowed probe process to render. ProbeProgram calls Build once
 * the backend and the player loop exist and before the loop runs, then projects the same position
 * constants that place the objects here to report where they landed. WindowedSceneTests judges the
 * picture by colour at those places, so positions, colours and sizes here are tied to its
 * thresholds.
 */
using System.Numerics;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.Engine.Raylib.Tests.Probe;

/// <summary>The small scene the windowed tests draw: a camera, a sun, a ground, a lit cube, a floating ball with its shadow, a puff of particles, and a label in CJK and Latin on a rounded panel.</summary>
internal static class ProbeScene
{
    /// <summary>
    /// Places the cube and is also the point projected for the probe's "cube" line, so moving the
    /// cube moves the sampled pixel with it.
    /// </summary>
    public static readonly Vector3 CubePosition = new(0f, 1f, 0f);
    /// <summary>
    /// Red has to lead green and blue by more than 60 of 255 after lighting; before lighting it
    /// leads by 0.6 and 0.75.
    /// </summary>
    public static readonly Color CubeColor = new(0.95f, 0.35f, 0.2f);
    /// <summary>
    /// The shadow is looked for at this X and Z with Y at 0, and bare ground at 2.5 less in X,
    /// which is (-1, 0, -4).
    /// </summary>
    public static readonly Vector3 FloaterPosition = new(1.5f, 2.2f, -4f);
    /// <summary>
    /// Blue leads red by 0.28, about 71 of 255, and the channels sum to about 173, which meets the
    /// tests' ink rule: a lead above 40 and a sum below 330.
    /// </summary>
    public static readonly Color LabelColor = new(0.12f, 0.16f, 0.4f);
    /// <summary>
    /// The CJK characters come first because a test looks for their glyphs in the left third of the
    /// label.
    /// </summary>
    public const string LabelText = "关卡 12 Granwalk";

    /// <summary>Builds the scene; returns the label, whose rectangle the tests look into.</summary>
    public static Text Build()
    {
        var eye = new GameObject("Main Camera");
        eye.Transform.Position = new Vector3(0f, 7f, -11f);
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent<Camera>().FieldOfView = 55f;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathEx.FromEuler(50f, 30f, 0f);
        sun.AddComponent<Light>().Intensity = 1.1f;

        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = PrimitiveMesh.Plane;
        // Green has to stay the strongest channel, since that is how the test recognises bare
        // ground.
        ground.Color = new Color(0.55f, 0.78f, 0.45f);
        ground.Transform.LocalScale = new Vector3(4f, 1f, 4f);

        var cube = new GameObject("Cube").AddComponent<MeshRenderer>();
        cube.Mesh = PrimitiveMesh.Cube;
        cube.Color = CubeColor;
        cube.BlobShadow = true;
        cube.ShadowRadius = 0.9f;
        cube.Transform.Position = CubePosition;
        cube.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        var ball = new GameObject("Ball").AddComponent<MeshRenderer>();
        ball.Mesh = PrimitiveMesh.Sphere;
        ball.Color = new Color(0.3f, 0.55f, 0.95f);
        ball.BlobShadow = true;
        ball.Transform.Position = new Vector3(3f, 0.75f, 1f);
        ball.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);

        var floater = new GameObject("Floater").AddComponent<MeshRenderer>();
        floater.Mesh = PrimitiveMesh.Sphere;
        floater.Color = new Color(0.98f, 0.85f, 0.3f);
        floater.BlobShadow = true;
        floater.ShadowRadius = 0.6f;
        floater.Transform.Position = FloaterPosition;

        var puff = new GameObject("Puff");
        puff.Transform.Position = new Vector3(-3f, 0.5f, 0f);
        var particles = puff.AddComponent<ParticleSystem>();
        particles.EmissionRate = 40f;
        particles.StartColor = new Color(1f, 0.9f, 0.3f);
        particles.EndColor = new Color(1f, 0.5f, 0.2f, 0f);
        particles.StartSpeed = 2.5f;
        particles.Gravity = new Vector3(0, -2f, 0);

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(140, 1500), new Vector2(800, 220));
        var image = panel.AddComponent<Image>();
        // The tests count a pixel as panel when its channels sum to more than 720 of 765. With
        // plain alpha blending this white gives about 704, and what lies behind supplies the rest.
        image.Color = new Color(1f, 1f, 1f, 0.92f);
        image.CornerRadius = 50f;
        var label = new GameObject("Label");
        label.Transform.SetParent(panel.Transform, false);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = LabelText;
        text.FontSize = 90f;
        text.Color = LabelColor;
        return text;
    }
}
