namespace Granwalk.App.Tests;

/// <summary>The run report's fixed-size summaries: close to the exact figures at any run length, without allocating.</summary>
public sealed class HistogramTests
{
    [Fact]
    public void PercentilesLandWithinABinOfTheExactOnesAndCountMeanAndMaxAreExact()
    {
        // Frame times from a long-tailed spread: mostly 16 ms, some hitches, a few zero-length frames.
        var random = new Random(7);
        var samples = Enumerable.Range(0, 50_000).Select(i => i % 997 == 0 ? 0.0 : 16.0 * Math.Exp(random.NextDouble() * random.NextDouble() * 2.5)).ToArray();
        var histogram = new Histogram();
        foreach (var s in samples)
        {
            histogram.Add(s);
        }

        var sorted = samples.Order().ToArray();
        foreach (var p in new[] { 0.5, 0.95, 0.99 })
        {
            var exact = sorted[(int)Math.Round(p * (sorted.Length - 1))];
            var binned = histogram.Percentile(p);
            Assert.InRange(binned, exact, exact * 1.013);
        }

        Assert.Equal(samples.Length, histogram.Count);
        Assert.Equal(samples.Max(), histogram.Max);
        Assert.Equal(samples.Average(), histogram.Mean, 6);
    }

    [Fact]
    public void MostlyZeroSamplesKeepAZeroMedianAndAMeanThatSeesTheRest()
    {
        // The steady frames allocate nothing, a few allocate much: the median hides them, the mean must not.
        var histogram = new Histogram();
        for (var i = 0; i < 1000; i++)
        {
            histogram.Add(i % 100 == 0 ? 4096 : 0);
        }

        Assert.Equal(0, histogram.Percentile(0.5));
        Assert.Equal(40.96, histogram.Mean, 6);
        Assert.Equal(4096, histogram.Max);
    }

    [Fact]
    public void AddingAMillionSamplesAllocatesNothing()
    {
        var histogram = new Histogram();
        histogram.Add(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1_000_000; i++)
        {
            histogram.Add(i * 0.37);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1_000_001, histogram.Count);
    }
}
