using System.Collections;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;

/// <summary>
/// The global host of frame routines that outlive their starter or are started by plain services.
/// Lives on the persistent "[IEnumeratorController]", made once after the first scene has loaded.
/// </summary>
public sealed class IEnumeratorController : Behaviour
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    private static IEnumeratorController? s_instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    /// <summary>Creates the host; the start-up hook runs it once, after the first scene has loaded.</summary>
    [StartupHook(StartupTiming.AfterFirstScene)]
    public static void Init()
    {
        var host = new GameObject("[IEnumeratorController]");
        s_instance = host.AddComponent<IEnumeratorController>();
        DontDestroyOnLoad(host);
    }

    /// <summary>Starts a routine on the host; its first slice runs inside this call.</summary>
    public static new Routine StartRoutine(IEnumerator routine) => ((Behaviour)Host).StartRoutine(routine);

    /// <summary>Stops the routine started with this same enumerator; nothing when it is not running.</summary>
    public static new void StopRoutine(IEnumerator routine) => ((Behaviour)Host).StopRoutine(routine);

    private static IEnumeratorController Host
        => s_instance ?? throw new InvalidOperationException("The routine host is made after the first scene has loaded.");

    private sealed class State
    {
        public IEnumeratorController? Instance;
    }
}
