namespace Granwalk.Bench;

/// <summary>
/// One benchmark of the suite. Each measures its figure and its reference side by side in one run and
/// returns rows for the table; the runner finds every implementation by reflection.
/// </summary>
public interface IBench
{
    /// <summary>Short name used on the command line (`--only NAME`).</summary>
    string Name { get; }

    /// <summary>Runs the measurement and returns its rows.</summary>
    IEnumerable<BenchRow> Run(BenchOptions options);
}

/// <summary>One figure: its median, spread, unit, the reference it is compared with, and the goal.</summary>
public sealed record BenchRow(string Bench, string Figure, double Median, double Min, double Max, string Unit, string Goal = "", double? Reference = null);

/// <summary>Options of a bench run.</summary>
public sealed record BenchOptions(bool Quick, int Repeats);
