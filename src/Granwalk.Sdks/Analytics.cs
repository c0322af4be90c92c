using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;

namespace Granwalk.Sdks;

/// <summary>
/// The general analytics stand-in: an asynchronous dependency check that completes on a worker
/// thread, the user id and events with text or double parameters, written to analytics.jsonl with the
/// parameters as an object in the order logged. Events may be logged from any thread.
/// </summary>
public static class Analytics
{
    /// <summary>Predefined name of the app-open event.</summary>
    public const string EventAppOpen = "app_open";

    /// <summary>Predefined name of the level-start event.</summary>
    public const string EventLevelStart = "level_start";

    /// <summary>Predefined name of the level-end event.</summary>
    public const string EventLevelEnd = "level_end";

    /// <summary>Predefined name of the level-name parameter.</summary>
    public const string ParameterLevelName = "level_name";

    private static readonly AnalyticsApp s_app = new();

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>What the next dependency check answers (a setting for tests and failure runs).</summary>
    public static DependencyStatus SimulatedStatus
    {
        get => S.SimulatedStatus;
        set => S.SimulatedStatus = value;
    }

    /// <summary>Milliseconds the dependency check takes on its worker thread.</summary>
    public static int CheckMilliseconds
    {
        get => S.CheckMilliseconds;
        set => S.CheckMilliseconds = value;
    }

    /// <summary>The default app handle.</summary>
    public static AnalyticsApp DefaultInstance => s_app;

    /// <summary>Checks the dependencies on a worker thread; the task completes there, not on the main thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var status = SimulatedStatus;
        var delay = CheckMilliseconds;
        var clock = WallClock.Provider;
        var run = GameRun.Current;
        return Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromMilliseconds(delay), clock).ConfigureAwait(false);
            using var scope = run.Enter();
            SdkRecorder.Record("analytics", "dependencyCheck", w => w.WriteString("status", status.ToString()));
            return status;
        });
    }

    /// <summary>Sets the user id events are attributed to.</summary>
    public static void SetUserId(string userId) => SdkRecorder.Record("analytics", "setUserId", w => w.WriteString("userId", userId));

    /// <summary>Logs an event without parameters.</summary>
    public static void LogEvent(string name) => LogEvent(name, Array.Empty<Parameter>());

    /// <summary>Logs an event with one text parameter.</summary>
    public static void LogEvent(string name, string parameterName, string parameterValue) => LogEvent(name, new Parameter(parameterName, parameterValue));

    /// <summary>Logs an event with one number parameter.</summary>
    public static void LogEvent(string name, string parameterName, double parameterValue) => LogEvent(name, new Parameter(parameterName, parameterValue));

    /// <summary>Logs an event with its parameters in order.</summary>
    public static void LogEvent(string name, params Parameter[] parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Analytics event without a name was dropped.");
            return;
        }

        SdkRecorder.Record("analytics", name, parameters, static (w, parameters) =>
        {
            w.WriteStartObject("parameters");
            foreach (var parameter in parameters)
            {
                if (parameter.Text is { } text)
                {
                    w.WriteString(parameter.Name, text);
                }
                else
                {
                    w.WriteNumber(parameter.Name, parameter.Number ?? 0);
                }
            }

            w.WriteEndObject();
        });
    }

    private sealed class State
    {
        public DependencyStatus SimulatedStatus = DependencyStatus.Available;
        public int CheckMilliseconds = 50;
    }
}
