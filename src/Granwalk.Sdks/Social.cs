using Granwalk.Engine.Runs;

namespace Granwalk.Sdks;

/// <summary>The social stand-in: initialise with a completion callback and activate the app, written to social.jsonl. Main thread.</summary>
public static class Social
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>True once initialisation succeeded.</summary>
    public static bool IsInitialized
    {
        get => S.IsInitialized;
        private set => S.IsInitialized = value;
    }

    /// <summary>When true, initialisation completes without succeeding (for failure runs).</summary>
    public static bool SimulateInitFailure
    {
        get => S.SimulateInitFailure;
        set => S.SimulateInitFailure = value;
    }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs on the main thread in a later frame.</summary>
    public static void Init(Action? onInitComplete = null)
    {
        SdkRecorder.Record("social", "init");
        var fail = SimulateInitFailure;
        SdkClock.After(0, () =>
        {
            IsInitialized = !fail;
            SdkRecorder.Record("social", "initComplete", w => w.WriteBoolean("initialized", IsInitialized));
            onInitComplete?.Invoke();
        });
    }

    /// <summary>Reports that the app was opened.</summary>
    public static void ActivateApp() => SdkRecorder.Record("social", "activateApp", w => w.WriteBoolean("initialized", IsInitialized));

    private sealed class State
    {
        public bool IsInitialized;
        public bool SimulateInitFailure;
    }
}
