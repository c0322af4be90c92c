using Granwalk.Engine.Runs;

/// <summary>
/// The results of the stages played in this run, in order. The stage flow records each clear and each
/// failure; the app's run report and the bot read them.
/// </summary>
public static class StageResults
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>Raised on the main thread after a result is recorded.</summary>
    public static event Action<StageResult>? Recorded
    {
        add => S.Recorded += value;
        remove => S.Recorded -= value;
    }

    /// <summary>Every result so far, oldest first.</summary>
    public static IReadOnlyList<StageResult> All => S.Results;

    /// <summary>Records a result: the stage number shown, the stage template index, and whether it was cleared.</summary>
    public static void Record(int stageEvent, int stage, bool cleared, double gameSeconds)
    {
        var result = new StageResult(stageEvent, stage, cleared ? "clear" : "fail", gameSeconds);
        S.Results.Add(result);
        S.Recorded?.Invoke(result);
    }

    /// <summary>Forgets every result (a fresh run or test).</summary>
    public static void Reset() => S.Results.Clear();

    private sealed class State
    {
        public readonly List<StageResult> Results = [];
        public Action<StageResult>? Recorded;
    }
}
