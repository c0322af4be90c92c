using System.Numerics;

namespace Granwalk.Engine.Raylib.Tests;

public sealed class PressTrackerTests
{
    [Theory]
    // Frames apart by spaces, each the tap's events in it (D press, U release) and raylib's state at
    // its end (h held, - released); what each frame reads: d a press, u a release, h or - held or not.
    [InlineData("DU-", "du-")]
    [InlineData("Dh UDh U-", "dh duh u-")]
    [InlineData("DUDU- - -", "du- du- -")]
    [InlineData("DUD- h", "du- dh")]
    [InlineData("DDh UU-", "dh u-")]
    [InlineData("D- - Uh -", "dh h u- -")]
    [InlineData("Dh - - U- -", "dh h u- - -")]
    [InlineData("Dh - - Dh", "dh h u- dh")]
    public void EveryTappedPressAndReleaseIsReadOnceInOrder(string frames, string expected)
    {
        var tracker = new PressTracker();
        var read = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            foreach (var c in frame[..^1])
            {
                tracker.Add(new ButtonEvent(c == 'D', Vector2.Zero));
            }

            var reading = tracker.Read(raylibHeld: frame[^1] == 'h', Vector2.Zero);
            read.Add((reading.Down ? "d" : "") + (reading.Up ? "u" : "") + (reading.Held ? "h" : "-"));
        }

        Assert.Equal(expected, string.Join(' ', read));
    }

    [Fact]
    public void EachEdgeKeepsWhereItHappenedAndAMendedReleaseIsWhereThePointerIs()
    {
        var tracker = new PressTracker();
        tracker.Add(new ButtonEvent(true, new Vector2(10, 20)));
        tracker.Add(new ButtonEvent(false, new Vector2(30, 40)));
        tracker.Add(new ButtonEvent(true, new Vector2(50, 60)));

        var click = tracker.Read(raylibHeld: false, new Vector2(70, 80));
        Assert.Equal((new Vector2(10, 20), new Vector2(30, 40), new Vector2(70, 80)), (click.DownAt, click.UpAt, click.At));
        var next = tracker.Read(raylibHeld: false, new Vector2(90, 100));
        Assert.Equal(new Vector2(50, 60), next.DownAt);

        // GLFW let the press go on focus loss; the tap never heard of it.
        _ = tracker.Read(raylibHeld: false, new Vector2(90, 100));
        var mended = tracker.Read(raylibHeld: false, new Vector2(110, 120));
        Assert.True(mended.Up && !mended.Held);
        Assert.Equal(new Vector2(110, 120), mended.UpAt);
    }
}
