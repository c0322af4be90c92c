namespace Granwalk.App;

/// <summary>How a run ended: its exit code, and for a run that played frames its state's final hash and frame count.</summary>
/// <param name="ExitCode">The process's exit code for this run.</param>
/// <param name="FinalHash">The state hash after the last frame (the report's <c>finalHash</c>); null when no frame ran.</param>
/// <param name="Frames">Frames run.</param>
internal sealed record RunOutcome(int ExitCode, ulong? FinalHash, int Frames)
{
    /// <summary>Where a replay stopped matching its recording, as its line says; null when it matched or was no replay.</summary>
    public string? Divergence { get; init; }

    /// <summary>A run that ended before its first frame (a refusal, a fault, or the content check's verdict).</summary>
    public static RunOutcome BeforeFirstFrame(int exitCode) => new(exitCode, null, 0);
}
