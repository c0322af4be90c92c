using Granwalk.Engine.Scene;

namespace Larkmoor;

/// <summary>Holds the ad-free purchase flag; nothing in the game reads or writes it.</summary>
public sealed class IAPManager : Behaviour
{
    public static IAPManager? instance;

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
}
