namespace Granwalk.Sdks;

/// <summary>The events of a full-window ad kind, all delivered on the main thread.</summary>
public class FullScreenAdEvents
{
    internal FullScreenAdEvents()
    {
    }

    /// <summary>An ad finished loading.</summary>
    public event Action<string, AdInfo>? OnAdLoadedEvent;

    /// <summary>A load did not fill.</summary>
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;

    /// <summary>The overlay opened.</summary>
    public event Action<string, AdInfo>? OnAdDisplayedEvent;

    /// <summary>A show was refused.</summary>
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;

    /// <summary>The ad was tapped.</summary>
    public event Action<string, AdInfo>? OnAdClickedEvent;

    /// <summary>The overlay closed (for a rewarded video, before or after the reward event).</summary>
    public event Action<string, AdInfo>? OnAdHiddenEvent;

    /// <summary>An impression was paid.</summary>
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>Puts every handler of <paramref name="handlers"/> on its event.</summary>
    public virtual void Subscribe(FullScreenAdHandlers handlers)
    {
        OnAdLoadedEvent += handlers.Loaded;
        OnAdLoadFailedEvent += handlers.LoadFailed;
        OnAdDisplayedEvent += handlers.Displayed;
        OnAdDisplayFailedEvent += handlers.DisplayFailed;
        OnAdClickedEvent += handlers.Clicked;
        OnAdHiddenEvent += handlers.Hidden;
        OnAdRevenuePaidEvent += handlers.RevenuePaid;
    }

    /// <summary>Takes every handler of <paramref name="handlers"/> off its event.</summary>
    public virtual void Unsubscribe(FullScreenAdHandlers handlers)
    {
        OnAdLoadedEvent -= handlers.Loaded;
        OnAdLoadFailedEvent -= handlers.LoadFailed;
        OnAdDisplayedEvent -= handlers.Displayed;
        OnAdDisplayFailedEvent -= handlers.DisplayFailed;
        OnAdClickedEvent -= handlers.Clicked;
        OnAdHiddenEvent -= handlers.Hidden;
        OnAdRevenuePaidEvent -= handlers.RevenuePaid;
    }

    internal void RaiseLoaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);

    internal void RaiseLoadFailed(string id, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(id, error);

    internal void RaiseDisplayed(string id, AdInfo info) => OnAdDisplayedEvent?.Invoke(id, info);

    internal void RaiseDisplayFailed(string id, ErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(id, error, info);

    internal void RaiseClicked(string id, AdInfo info) => OnAdClickedEvent?.Invoke(id, info);

    internal void RaiseHidden(string id, AdInfo info) => OnAdHiddenEvent?.Invoke(id, info);

    internal void RaiseRevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);

    /// <summary>Drops every subscriber (a new run of the stand-in starts unsubscribed).</summary>
    internal virtual void Clear()
    {
        OnAdLoadedEvent = null;
        OnAdLoadFailedEvent = null;
        OnAdDisplayedEvent = null;
        OnAdDisplayFailedEvent = null;
        OnAdClickedEvent = null;
        OnAdHiddenEvent = null;
        OnAdRevenuePaidEvent = null;
    }
}
