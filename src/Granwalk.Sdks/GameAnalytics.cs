namespace Granwalk.Sdks;

/// <summary>The game-analytics stand-in: only initialised, written to gameanalytics.jsonl.</summary>
public static class GameAnalytics
{
    /// <summary>True once initialised.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Initialises the SDK.</summary>
    public static void Initialize()
    {
        IsInitialized = true;
        SdkRecorder.Record("gameanalytics", "initialize");
    }

    /// <summary>Forgets the state (tests and a fresh run).</summary>
    public static void Reset() => IsInitialized = false;
}
