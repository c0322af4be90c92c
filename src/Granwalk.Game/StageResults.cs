/// <summary>
/// The results of the stages played in this run, in order. The stage flow records each clear and each
/// failure; the app's run report and the bot read them.
/// </summary>
public static class StageResults
{
    private static readonly List<StageResult> s_results = [];

    /// <summary>Raised on the main thread after a result is recorded.</summary>
    public static event Action<StageResult>? Recorded;

    /// <summary>Every result so far, oldest first.</summary>
    public static IReadOnlyList<StageResult> All => s_results;

    /// <summary>Records a result: the stage number shown, the stage template index, and whether it was cleared.</summary>
    public static void Record(int stageEvent, int stage, bool cleared, double gameSeconds)
    {
        var result = new StageResult(stageEvent, stage, cleared ? "clear" : "fail", gameSeconds);
        s_results.Add(result);
        Recorded?.Invoke(result);
    }

    /// <summary>Forgets every result (a fresh run or test).</summary>
    public static void Reset() => s_results.Clear();
}
