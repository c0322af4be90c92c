/*
 * Pins down which display names DisplayCheck.LocalNumber turns into a number and which give null.
 */
namespace Granwalk.App.Tests;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(":0", 0)]
    [InlineData(":54321", 54321)]
    [InlineData(":1.0", 1)]
    [InlineData("unix:3", 3)]
    [InlineData(":123456", null)]
    [InlineData(":", null)]
    [InlineData(":1.", null)]
    [InlineData(":x", null)]
    [InlineData(":\u0663", null)]
    [InlineData("localhost:10.0", null)]
    [InlineData("/tmp/launch-abc/org.xquartz:0", null)]
    public void OnlyALocalDisplayNameGivesTheNumberWhoseSocketIsAsked(string display, int? number)
        => Assert.Equal(number, DisplayCheck.LocalNumber(display));
}
