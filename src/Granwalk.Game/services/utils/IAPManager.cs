using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;

namespace Larkmoor;

/// <summary>Holds the ad-free purchase flag; nothing in the game reads or writes it.</summary>
public sealed class IAPManager : Behaviour
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>
    /// The one live IAPManager, the way every caller reaches it: the first one created; a later one leaves it and stays alive. A public static field
    /// by the publisher services' fixed convention; new code takes the service it needs when it is made.
    /// </summary>
    public static IAPManager? instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    public GameObject? pannelLoading;

    [SerializeField]
    private bool _isNoAds;

    /// <summary>The ad-free flag.</summary>
    public bool isNoAds
    {
        get => _isNoAds;
        set => _isNoAds = value;
    }

    /// <summary>The ad-free flag.</summary>
    public bool GetIAPStatus() => _isNoAds;

    protected override void Awake() => instance ??= this;

    private sealed class State
    {
        public IAPManager? Instance;
    }
}
