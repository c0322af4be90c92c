namespace Granwalk.Bench;

/// <summary>Median and spread of repeated samples.</summary>
public static class Stats
{
    /// <summary>The median of the samples.</summary>
    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 0.5);

    /// <summary>The value at fraction <paramref name="p"/> (0..1) of the sorted samples.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0)
        {
            return double.NaN;
        }

        var sorted = samples.OrderBy(s => s).ToArray();
        var index = (int)Math.Clamp(Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>A row from samples.</summary>
    public static BenchRow Row(string bench, string figure, IReadOnlyList<double> samples, string unit, string goal = "", double? reference = null)
        => new(bench, figure, Median(samples), samples.Min(), samples.Max(), unit, goal, reference);
}
