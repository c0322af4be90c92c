using System.Diagnostics;

namespace Granwalk.Testing;

/// <summary>
/// How long a wait may last before the other side (the game, a server, a worker thread, a program the
/// test started) is taken for hung. Every wait ends on what the other side does — a line it prints, a
/// file it writes, a picture it draws, its exit — so this limit never decides a passing run; it only
/// ends one that would hang, however busy the machine. It is set in this one place for every test,
/// generous, and longer on a slower machine with GRANWALK_TEST_PATIENCE_SECONDS.
/// </summary>
public readonly struct Patience
{
    /// <summary>The limit of one wait.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(
        int.TryParse(Environment.GetEnvironmentVariable("GRANWALK_TEST_PATIENCE_SECONDS"), out var seconds) && seconds > 0 ? seconds : 120);

    private readonly long _started;
    private readonly TimeSpan _limit;

    private Patience(long started, TimeSpan limit)
    {
        _started = started;
        _limit = limit;
    }

    /// <summary>A wait of the shared <see cref="Limit"/> begins now.</summary>
    public static Patience Start() => Start(Limit);

    /// <summary>A wait of <paramref name="limit"/> begins now (a short look that may find nothing, never a verdict).</summary>
    public static Patience Start(TimeSpan limit) => new(Stopwatch.GetTimestamp(), limit);

    /// <summary>What is left of this wait's limit (zero or less once it has run out).</summary>
    public TimeSpan Left => _limit - Stopwatch.GetElapsedTime(_started);

    /// <summary>For failure messages: "within 120 s".</summary>
    public static string Within => $"within {Limit.TotalSeconds:0} s";
}
