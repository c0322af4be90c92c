namespace Granwalk.Sdks;

/// <summary>The social stand-in: initialise with a completion callback and activate the app, written to social.jsonl. Main thread.</summary>
public static class Social
{
    /// <summary>True once initialisation succeeded.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>When true, initialisation completes without succeeding (for failure runs).</summary>
    public static bool SimulateInitFailure { get; set; }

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

    /// <summary>Forgets the state (tests and a fresh run).</summary>
    public static void Reset()
    {
        IsInitialized = false;
        SimulateInitFailure = false;
    }
}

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

/// <summary>The audience-network stand-in's native settings: the data-processing options, written to ads.jsonl.</summary>
public static class AudienceNetworkSettings
{
    /// <summary>Sets the data-processing options.</summary>
    public static void SetDataProcessingOptions(string[] options)
        => SdkRecorder.Record("ads", "setDataProcessingOptions", w =>
        {
            w.WriteStartArray("options");
            foreach (var option in options)
            {
                w.WriteStringValue(option);
            }

            w.WriteEndArray();
        });

    /// <summary>Sets the data-processing options with a country and a state code.</summary>
    public static void SetDataProcessingOptions(string[] options, int country, int state)
        => SdkRecorder.Record("ads", "setDataProcessingOptions", w =>
        {
            w.WriteStartArray("options");
            foreach (var option in options)
            {
                w.WriteStringValue(option);
            }

            w.WriteEndArray();
            w.WriteNumber("country", country);
            w.WriteNumber("state", state);
        });
}
