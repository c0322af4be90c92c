using System.Numerics;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Raylib.Tests;

/// <summary>The view test that leaves unseen renderers out of the batches, against the projection itself.</summary>
public sealed class ViewFrustumTests
{
    // A camera above the street looking down it, as the game frames its view.
    private static readonly Vector3 s_eye = new(0, 7, -11);
    private static readonly Quaternion s_turn = MathEx.LookRotation(new Vector3(0, -7, 11), Vector3.UnitY);
    private static readonly Matrix4x4 s_view = ViewMath.View(s_eye, s_turn);
    private static readonly Matrix4x4 s_projection = ViewMath.Perspective(60f, 540f / 960f, 0.3f, 100f);

    [Theory]
    [InlineData(0f, 0f, 0f, 0.1f, true)] // where the camera looks
    [InlineData(0f, 7f, -20f, 1f, false)] // behind the camera
    [InlineData(0f, 0f, 200f, 5f, false)] // past the far plane
    [InlineData(-30f, 0f, 0f, 1f, false)] // far off to the left
    [InlineData(-30f, 0f, 0f, 40f, true)] // off to the left, but big enough to reach into view
    [InlineData(0f, 7.5f, -11f, 1f, true)] // around the eye: crosses the near plane
    public void SeesWhatReachesIntoTheView(float x, float y, float z, float radius, bool seen)
        => Assert.Equal(seen, new ViewFrustum(s_view, s_projection).Sees(new Vector3(x, y, z), radius));

    [Fact]
    public void APointIsSeenExactlyWhenItProjectsInsideTheClipVolume()
    {
        var frustum = new ViewFrustum(s_view, s_projection);
        var random = new Random(3);
        for (var i = 0; i < 2000; i++)
        {
            var p = new Vector3((random.NextSingle() - 0.5f) * 60f, (random.NextSingle() - 0.5f) * 30f, (random.NextSingle() * 120f) - 20f);
            var clip = Vector4.Transform(new Vector4(p, 1f), Matrix4x4.Transpose(s_projection * s_view));
            var inside = clip.W > 0 && Math.Abs(clip.X) <= clip.W && Math.Abs(clip.Y) <= clip.W && Math.Abs(clip.Z) <= clip.W;
            var margin = Math.Min(Math.Min(clip.W - Math.Abs(clip.X), clip.W - Math.Abs(clip.Y)), clip.W - Math.Abs(clip.Z));
            if (Math.Abs(margin) > 1e-3f)
            {
                Assert.True(inside == frustum.Sees(p, 0f), $"{p}: inside {inside}");
            }
        }
    }
}
