using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;

/// <summary>
/// The saved progress of the stage flow: the template index and the stage number shown and reported,
/// read once at start-up and written only when the player moves on from a cleared stage.
/// </summary>
public sealed class StageProgress
{
    private const string StageKey = "STAGE";
    private const string StageEventKey = "StageEvent";

    /// <summary>The stage the index falls back to when its template is missing; templates from here repeat.</summary>
    public const int FallbackStage = 15;

    /// <summary>Reads both numbers from the store; a saved index with no template is replaced by the fallback.</summary>
    public StageProgress()
    {
        Stage = StoredNumber(StageKey);

        // A saved index with no template (content of another version, an edited store) would leave
        // the first load without a stage: it takes the same way on as a missing next stage.
        if (Stage != 1 && IsMissing(Stage))
        {
            Log.Warning($"GameManager: the saved stage {Stage} has no template; playing stage {FallbackStage}.");
            Stage = FallbackStage;
        }

        StageEvent = StoredNumber(StageEventKey);
    }

    /// <summary>Index of the stage template to load ("Stage/STAGE" + index).</summary>
    public int Stage { get; private set; }

    /// <summary>The stage number shown and reported; it only grows.</summary>
    public int StageEvent { get; private set; }

    /// <summary>The index <see cref="Advance"/> will move to: the next one, or the fallback when its template file is missing.</summary>
    public int Next
    {
        get
        {
            // It stops at its top value instead of wrapping to a negative number.
            var next = Stage < int.MaxValue ? Stage + 1 : Stage;
            return IsMissing(next) ? FallbackStage : next;
        }
    }

    /// <summary>Both numbers up by one, the index back to the fallback when its template file is missing; then saved.</summary>
    public void Advance()
    {
        Stage = Next;
        StageEvent = StageEvent < int.MaxValue ? StageEvent + 1 : StageEvent;

        PlayerPrefs.SetInt(StageKey, Stage);
        PlayerPrefs.SetInt(StageEventKey, StageEvent);
    }

    /// <summary>A stage number from the store; an edited file's zero or negative number counts from 1.</summary>
    private static int StoredNumber(string key) => Math.Max(1, PlayerPrefs.GetInt(key, 1));

    // No file: the numbering ends there. Only the file's existence is asked (parsing the next stage here
    // cost a frame its whole template). A file that is there but does not load is not skipped: loading
    // it ends the run, rather than the player silently jumping to another stage.
    private static bool IsMissing(int stage) =>
        !File.Exists(Path.Combine(Resources.ContentRoot, "Prefabs", "Stage", $"STAGE{stage}.json"));
}
