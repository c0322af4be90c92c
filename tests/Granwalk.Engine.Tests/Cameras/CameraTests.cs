/*
 * Checks the camera's conversions between world, viewport and screen points, and which camera Main
 * returns. Known points pin the conventions down first; the round trips then compare the point
 * methods with the view and projection matrices, so the two ways of projecting can't drift apart.
 * A viewport runs from 0 to 1 from the bottom left corner, and z holds the distance in front of
 * the camera.
 */
using System.Numerics;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Cameras;

public sealed class CameraTests : EngineTest
{
    public static TheoryData<Vector3, Vector3> KnownPoints()
    {
        // Camera at the origin looking down +Z, 60 degrees vertical, 1080x1920 screen.
        var tan = MathF.Tan(30f * MathF.PI / 180f);
        // Half the view's height at depth d is d * tan, and half its width is that times the
        // aspect, 0.5625. So x = 2 * tan * aspect at depth 4 is half way from the centre to the
        // right edge: 0.75.
        var aspect = 1080f / 1920f;
        return new TheoryData<Vector3, Vector3>
        {
            { new Vector3(0f, 0f, 10f), new Vector3(0.5f, 0.5f, 10f) },
            { new Vector3(0f, 10f * tan, 10f), new Vector3(0.5f, 1f, 10f) },
            { new Vector3(-4f * tan * aspect, -4f * tan, 4f), new Vector3(0f, 0f, 4f) },
            { new Vector3(2f * tan * aspect, 0f, 4f), new Vector3(0.75f, 0.5f, 4f) },
        };
    }

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void WorldToViewportAtKnownPoints(Vector3 world, Vector3 viewport)
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        AssertNear(viewport, camera.WorldToViewportPoint(world));
        AssertNear(world, camera.ViewportToWorldPoint(viewport));
    }

    [Fact]
    public void ProjectionsRoundTripAndAgreeWithTheMatrices()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.Transform.Position = new Vector3(3f, 8f, -12f);
        camera.Transform.Rotation = MathEx.FromEuler(25f, -40f, 5f);
        // Vectors are rows here, so the view matrix comes first; swapping the two breaks the
        // comparison below.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        Vector3[] points = [new(0f, 0f, 0f), new(-5f, 2f, 3f), new(4f, 9f, -6f)];
        foreach (var world in points)
        {
            var viewport = camera.WorldToViewportPoint(world);
            AssertNear(world, camera.ViewportToWorldPoint(viewport));
            var screen = camera.WorldToScreenPoint(world);
            AssertNear(new Vector3(viewport.X * 1080f, viewport.Y * 1920f, viewport.Z), screen);
            AssertNear(world, camera.ScreenToWorldPoint(screen));

            var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            // After projection, w is the depth in front of the camera. Dividing by it gives -1 to
            // 1, which matches the viewport's 0 to 1 once that is doubled and shifted.
            Assert.Equal(viewport.Z, clip.W, 3);
            Assert.Equal((viewport.X * 2f) - 1f, clip.X / clip.W, 3);
            Assert.Equal((viewport.Y * 2f) - 1f, clip.Y / clip.W, 3);
        }

        var near = Vector4.Transform(new Vector4(camera.ViewportToWorldPoint(new Vector3(0.3f, 0.6f, camera.NearClip)), 1f), viewProjection);
        var far = Vector4.Transform(new Vector4(camera.ViewportToWorldPoint(new Vector3(0.3f, 0.6f, camera.FarClip)), 1f), viewProjection);
        // Depth runs from 0 at the near plane to 1 at the far one, not from -1.
        Assert.Equal(0f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void MainIsTheTaggedCameraElseTheFirstEnabled()
    {
        Assert.Null(Camera.Main);
        var first = new GameObject("first").AddComponent<Camera>();
        var second = new GameObject("second").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);

        // The tag wins even though this camera was added last.
        var tagged = new GameObject("tagged") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.GameObject.SetActive(false);
        // With the tagged object inactive and the first camera disabled, the choice falls to the
        // next enabled one.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
