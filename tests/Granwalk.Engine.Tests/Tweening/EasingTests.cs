/*
 * Checks the easing curves at hand-computed points and at both ends of their range.
 */
using Granwalk.Engine.Tweening;

namespace Granwalk.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// OutQuad is 1 - (1 - t)^2, so 0.25 gives 1 - 0.5625 = 0.4375. OutBack rises above 1 before it
    /// settles, hence expected values over 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.7f, 1.0801995f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    public void KnownPoints(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutQuad)]
    public void EveryCurveStartsAtZeroAndEndsExactlyOnOne(Ease ease)
    {
        // Compared without a tolerance, so a curve may not end merely close to its limits.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }
}
