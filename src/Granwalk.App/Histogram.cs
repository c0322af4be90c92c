namespace Granwalk.App;

/// <summary>
/// A fixed-size summary of non-negative samples (frame milliseconds, bytes per frame): exact count,
/// mean and max, and percentiles from logarithmic bins about 1.2 % wide, so memory stays the same at
/// any run length. Zero has a bin of its own (most frames allocate nothing). Adding allocates nothing.
/// </summary>
internal sealed class Histogram
{
    /// <summary>Bins per factor of ten: neighbouring bin edges differ by 10^(1/200), about 1.2 %.</summary>
    private const int BinsPerDecade = 200;

    /// <summary>The smallest value told apart from zero; anything below lands in the first bin.</summary>
    private const double Floor = 1e-3;

    private const int Decades = 12;

    private readonly long[] _bins = new long[1 + (BinsPerDecade * Decades)];
    private double _sum;

    public long Count { get; private set; }

    public double Max { get; private set; }

    public double Mean => Count == 0 ? 0 : _sum / Count;

    public void Add(double value)
    {
        value = Math.Max(0, value);
        _bins[BinOf(value)]++;
        _sum += value;
        Max = Count == 0 ? value : Math.Max(Max, value);
        Count++;
    }

    /// <summary>The value below which fraction <paramref name="p"/> of the samples lie (the bin's upper edge, at most the max).</summary>
    public double Percentile(double p)
    {
        if (Count == 0)
        {
            return 0;
        }

        var rank = (long)Math.Clamp(Math.Round(p * (Count - 1)), 0, Count - 1);
        long seen = 0;
        for (var i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen > rank)
            {
                return i == 0 ? 0 : Math.Min(Max, UpperEdge(i));
            }
        }

        return Max;
    }

    private static int BinOf(double value)
    {
        if (value <= 0)
        {
            return 0;
        }

        var bin = 1 + (int)Math.Floor(Math.Log10(Math.Max(value, Floor) / Floor) * BinsPerDecade);
        return Math.Min(bin, (BinsPerDecade * Decades));
    }

    private static double UpperEdge(int bin) => Floor * Math.Pow(10, (double)bin / BinsPerDecade);
}
