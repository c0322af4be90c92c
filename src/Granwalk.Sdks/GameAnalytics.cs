using Granwalk.Engine.Runs;

namespace Granwalk.Sdks;

/// <summary>The game-analytics stand-in: only initialised, written to gameanalytics.jsonl.</summary>
public static class GameAnalytics
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>True once initialised.</summary>
    public static bool IsInitialized
    {
        get => S.IsInitialized;
        private set => S.IsInitialized = value;
    }

    /// <summary>Initialises the SDK.</summary>
    public static void Initialize()
    {
        IsInitialized = true;
        SdkRecorder.Record("gameanalytics", "initialize");
    }

    private sealed class State
    {
        public bool IsInitialized;
    }
}
