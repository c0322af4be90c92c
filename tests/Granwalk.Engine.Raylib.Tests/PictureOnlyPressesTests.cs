namespace Granwalk.Engine.Raylib.Tests;

public sealed class PictureOnlyPressesTests
{
    [Theory]
    // Frames apart by spaces: the reading (d went down, u went up, h held or - not; edges in a frame
    // that ends held come up first), then ':' and where that frame's press went down (p on the
    // picture, b on a bar); the expected readings are what the game is given, in the same notation.
    [InlineData("dh:b h h u-", "- - - -")]
    [InlineData("dh:p h u-", "dh h u-")]
    [InlineData("du-:b -", "- -")]
    [InlineData("du-:p -", "du- -")]
    [InlineData("dh:b udh:p h u-", "- dh h u-")]
    [InlineData("dh:p udh:b h u-", "dh u- - -")]
    [InlineData("dh:b u- dh:p u-", "- - dh u-")]
    public void APressThatGoesDownOnABarReachesTheGameAsNothingUntilItIsLifted(string frames, string expected)
    {
        var filter = new PictureOnlyPresses();
        var read = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            var parts = frame.Split(':');
            var reading = parts[0];
            var (held, down, up) = filter.Filter(reading.EndsWith('h'), reading.Contains('d'), reading.Contains('u'), parts.Length < 2 || parts[1] == "p");
            read.Add((down ? "d" : "") + (up ? "u" : "") + (held ? "h" : "-"));
        }

        Assert.Equal(expected, string.Join(' ', read));
    }
}
