using System.Globalization;
using System.Text;

namespace Granwalk.Difficulty;

/// <summary>One stage's line of the curve.</summary>
/// <param name="Stage">Stage number.</param>
/// <param name="Challenge">A challenge stage.</param>
/// <param name="Seeds">Seeds played.</param>
/// <param name="FirstTry">Share of seeds cleared on the first try (0..1).</param>
/// <param name="MeanTries">Mean tries to the clear; a seed never cleared counts as the cap.</param>
/// <param name="Uncleared">Seeds not cleared within the cap.</param>
/// <param name="Closest">Closest call: least distance of an obstacle's centre to hers over every try.</param>
/// <param name="Warning">Least time from an obstacle first showing on screen to the earliest it could touch her.</param>
/// <param name="Fails">Fails by the kind that struck her.</param>
internal sealed record CurveRow(int Stage, bool Challenge, int Seeds, double FirstTry, double MeanTries, int Uncleared, double Closest, double Warning, SortedDictionary<string, int> Fails);

/// <summary>The per-stage table of a difficulty run, as text for the terminal and the playing guide.</summary>
internal sealed class CurveTable(IReadOnlyList<CurveRow> rows)
{
    private const string Begin = "<!-- difficulty table: written by tools/difficulty -->";
    private const string End = "<!-- end of difficulty table -->";

    public IReadOnlyList<CurveRow> Rows => rows;

    public static CurveTable From(IEnumerable<SeedResult> results, string contentRoot, int maxTries)
    {
        var rows = new List<CurveRow>();
        foreach (var stage in results.GroupBy(r => r.Stage).OrderBy(g => g.Key))
        {
            var seeds = stage.ToList();
            var tries = seeds.SelectMany(s => s.Tries).ToList();
            var fails = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var attempt in tries.Where(t => !t.Cleared))
            {
                fails[attempt.Cause] = fails.GetValueOrDefault(attempt.Cause) + 1;
            }

            rows.Add(new CurveRow(
                stage.Key,
                IsChallenge(contentRoot, stage.Key),
                seeds.Count,
                seeds.Count(s => s.Tries.Count > 0 && s.Tries[0].Cleared) / (double)seeds.Count,
                seeds.Average(s => s.Tries.Any(t => t.Cleared) ? s.Tries.Count : maxTries),
                seeds.Count(s => !s.Tries.Any(t => t.Cleared)),
                tries.Count == 0 ? double.NaN : tries.Min(t => t.Closest),
                tries.Count == 0 ? double.NaN : tries.Min(t => t.Warning),
                fails));
        }

        return new CurveTable(rows);
    }

    public string Markdown()
    {
        var text = new StringBuilder();
        text.AppendLine("| stage | first-try clears | mean tries | not cleared | closest call | least warning | fails by kind |");
        text.AppendLine("|---:|---:|---:|---:|---:|---:|---|");
        foreach (var r in rows)
        {
            var fails = r.Fails.Count == 0 ? "" : string.Join(", ", r.Fails.Select(f => $"{f.Key} {f.Value}"));
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Stage}{(r.Challenge ? " (challenge)" : "")} | {r.FirstTry * 100:0} % | {r.MeanTries:0.00} | {r.Uncleared} | {r.Closest:0.0} | {r.Warning:0.0} s | {fails} |"));
        }

        return text.ToString();
    }

    /// <summary>Replaces the table between its markers in <paramref name="path"/>, or appends it with its markers.</summary>
    public void WriteInto(string path)
    {
        var doc = File.ReadAllText(path);
        var table = Begin + "\n\n" + Markdown() + "\n" + End;
        var start = doc.IndexOf(Begin, StringComparison.Ordinal);
        var end = doc.IndexOf(End, StringComparison.Ordinal);
        doc = start >= 0 && end > start
            ? doc[..start] + table + doc[(end + End.Length)..]
            : doc.TrimEnd() + "\n\n" + table + "\n";
        File.WriteAllText(path, doc);
    }

    private static bool IsChallenge(string contentRoot, int stage)
    {
        var template = Path.Combine(contentRoot, "Prefabs", "Stage", $"STAGE{stage}.json");
        return File.Exists(template) && File.ReadAllText(template).Contains("\"Challenge\"", StringComparison.Ordinal);
    }
}
