using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;

namespace Larkmoor;

/// <summary>
/// The daily access module's entry point: starts by itself before the first scene, owns the custom
/// user id and posts the access record once the identifiers and the referrer are ready. Main thread.
/// </summary>
public static class EveryDay
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    public static Identifier? identifier
    {
        get => S.Identifier;
        set => S.Identifier = value;
    }
    public static Referrer? referrer
    {
        get => S.Referrer;
        set => S.Referrer = value;
    }
    public static Accessor? accessor
    {
        get => S.Accessor;
        set => S.Accessor = value;
    }

    /// <summary>The installation's custom user id (initialises the module on first use).</summary>
    public static string CustomUserID
    {
        get
        {
            if (identifier is null)
            {
                initialize();
            }

            return identifier!.CustomUser;
        }
    }

    /// <summary>True when both the identifiers and the referrer are ready.</summary>
    public static bool IsReadyToAccess => identifier is { IsIdentifierReady: true } && referrer is { IsReferrerReady: true };

    /// <summary>Runs once when the app starts, before the first scene loads.</summary>
    [StartupHook(StartupTiming.BeforeFirstScene)]
    public static void AfterSceneLoad() => initialize();

    /// <summary>Creates the identifiers, the referrer and the accessor, and starts the first two.</summary>
    public static void initialize()
    {
        Log.Info("[EVERYDAY] INIT");
        identifier = new Identifier(OnIdentifierReady);
        referrer = new Referrer(OnReferrerReady);
        accessor = new Accessor();
        identifier.initialize();
        referrer.initialize();
    }

    private static void OnIdentifierReady() => TryToSetAccessReady();

    private static void OnReferrerReady() => TryToSetAccessReady();

    private static void TryToSetAccessReady()
    {
        if (IsReadyToAccess)
        {
            OnAccessReady();
        }
    }

    private static void OnAccessReady() => accessor?.Access();

    private sealed class State
    {
        public Identifier? Identifier;
        public Referrer? Referrer;
        public Accessor? Accessor;
    }
}
