/*
 * Checks that VideoPlayer picks its frame from elapsed time and shows it by moving the UV window
 * of the Image on the same object. Clips are strips of equal frames, so frame n of N starts at U =
 * n / N. Tests set Clip, call Play and move time on with Tick at 60 ticks a second. They cover
 * looping, holding the last frame, changing the clip, pausing and deactivating.
 */
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using Granwalk.Engine.UI;

namespace Granwalk.Engine.Tests.UI;

public sealed class VideoPlayerTests : EngineTest
{
    /// <summary>
    /// The strip is one row of 10x10 frames, so its width grows with the frame count.
    /// </summary>
    private static VideoClip Clip(string name, int frames, float fps) => new(name, "Videos/" + name, new Sprite(name, "Videos/" + name, "", frames * 10, 10), frames, fps);

    [Fact]
    public void FrameFollowsTimeAndLoopsIntoTheImage()
    {
        var go = new GameObject("CPButton");
        var image = go.AddComponent<Image>();
        var player = go.AddComponent<VideoPlayer>();
        var clip = Clip("PromoA", frames: 5, fps: 10); // 0.5 s

        player.Clip = clip;
        player.Play();
        Assert.Same(clip.Strip, image.Sprite);
        // Play shows the first frame at once: one of five frames is 0.2 of the strip.
        Assert.Equal(new Rect(0, 0, 0.2f, 1), image.UvRect);

        var seen = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            Tick(4); // 1/15 s
            seen.Add(player.Frame);
        }

        // 4/60 s per sample at 10 fps: 0.67, 1.33, 2, 2.67, 3.33, 4, 4.67 then 5.33 wraps to 0.33.
        Assert.Equal([0, 1, 2, 2, 3, 4, 4, 0], seen);
        Assert.Equal(new Rect(0, 0, 0.2f, 1), image.UvRect);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void WithoutLoopItHoldsTheLastFrameAndAClipChangeRestarts()
    {
        var go = new GameObject("CPButton");
        var image = go.AddComponent<Image>();
        var player = go.AddComponent<VideoPlayer>();
        player.Loop = false;
        player.Clip = Clip("PromoA", frames: 4, fps: 8);
        player.Play();

        // 60 ticks are 1 s, past the clip's 4 / 8 = 0.5 s. The last frame, 3, stays on show at U =
        // 3 / 4.
        Tick(60);
        Assert.False(player.IsPlaying);
        Assert.Equal(3, player.Frame);
        Assert.Equal(0.75f, image.UvRect.X, 4);

        var next = Clip("PromoB", frames: 2, fps: 2);
        player.Clip = next;
        player.Play();
        // The previous clip stopped on frame 3, so the new one must start from its own beginning.
        Assert.Equal(0, player.Frame);
        Assert.Same(next.Strip, image.Sprite);
        // 0.5 s at 2 fps is exactly the start of frame 1.
        Tick(30);
        Assert.Equal(1, player.Frame);

        player.Pause();
        Tick(60);
        Assert.Equal(1, player.Frame);
        // Deactivating the object stops playback and puts the time back to 0.
        go.SetActive(false);
        Assert.False(player.IsPlaying);
        Assert.Equal(0.0, player.Time);
    }
}
