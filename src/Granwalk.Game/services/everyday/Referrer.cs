using Granwalk.Engine.Platform;

namespace Larkmoor;

/// <summary>Holds the install-referrer network; ready at once, holding nothing unless a network was stored.</summary>
public sealed class Referrer
{
#pragma warning disable IDE1006 // the game's design fixes these names
    private bool isReferrerReady;
    private readonly Action? onReferrerReady;
    public string? ReferrerContent;
    private readonly string referrer = "PREF_REFERRER";
#pragma warning restore IDE1006

    /// <summary>Creates the holder with the callback to run once it is ready.</summary>
    public Referrer(Action? onReferrerReady)
    {
        this.onReferrerReady = onReferrerReady;
    }

    /// <summary>True once the referrer is known (at once in this system).</summary>
    public bool IsReferrerReady => isReferrerReady;

    /// <summary>The stored network, or none; setting none changes nothing.</summary>
    public Network? Network
    {
        get => PlayerPrefs.HasKey(referrer) ? (Network)PlayerPrefs.GetInt(referrer) : null;
        set
        {
            if (value is { } network)
            {
                PlayerPrefs.SetInt(referrer, (int)network);
            }
        }
    }

    /// <summary>True when a network is stored.</summary>
    public bool AlreadyHasReferrer() => Network.HasValue;

    /// <summary>Marks the referrer ready.</summary>
    public void initialize() => CompleteFind();

    /// <summary>Marks the referrer ready and runs the ready callback.</summary>
    public void CompleteFind()
    {
        isReferrerReady = true;
        onReferrerReady?.Invoke();
    }
}
