namespace Granwalk.Sdks;

/// <summary>Banner events, all delivered on the main thread.</summary>
public sealed class BannerAdEvents
{
    internal BannerAdEvents()
    {
    }

    /// <summary>A banner finished loading.</summary>
    public event Action<string, AdInfo>? OnAdLoadedEvent;

    /// <summary>A banner load did not fill (it tries again by itself).</summary>
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;

    /// <summary>An impression was paid.</summary>
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    internal void RaiseLoaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);

    internal void RaiseLoadFailed(string id, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(id, error);

    internal void RaiseRevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);

    internal void Clear()
    {
        OnAdLoadedEvent = null;
        OnAdLoadFailedEvent = null;
        OnAdRevenuePaidEvent = null;
    }
}
