namespace Granwalk.Sdks;

/// <summary>
/// A full-window ad on screen: a countdown on the real-time clock, closable once an interstitial's
/// countdown ends or at any time for a rewarded video (which pays only when watched to the end).
/// </summary>
public sealed class AdShowing
{
    private readonly Action<AdShowing> _closed;
    private IAdOverlayView? _view;
    private bool _done;

    internal AdShowing(AdInfo info, double durationSeconds, double startedAt, Action<AdShowing> closed)
    {
        Info = info;
        DurationSeconds = durationSeconds;
        StartedAt = startedAt;
        _closed = closed;
    }

    /// <summary>The ad being shown.</summary>
    public AdInfo Info { get; }

    /// <summary>Interstitial or rewarded.</summary>
    public AdFormat Format => Info.AdFormat;

    /// <summary>Real seconds the countdown lasts.</summary>
    public double DurationSeconds { get; }

    /// <summary>The real-time clock when the overlay opened.</summary>
    public double StartedAt { get; }

    /// <summary>Whole seconds left on the countdown (0 once it ended).</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, DurationSeconds - (SdkClock.Now - StartedAt) - 1e-6));

    /// <summary>True once the countdown has run out.</summary>
    public bool WatchedToEnd => SdkClock.Now - StartedAt >= DurationSeconds - 1e-6;

    /// <summary>Whether the close button works now.</summary>
    public bool CanClose => Format == AdFormat.Rewarded || WatchedToEnd;

    /// <summary>Closes the overlay as the close button does; false when it cannot close yet.</summary>
    public bool Close()
    {
        if (_done || !CanClose)
        {
            return false;
        }

        Dismiss();
        _closed(this);
        return true;
    }

    internal void Open(IAdPresenter? presenter)
    {
        _view = presenter?.CreateOverlay(this);
        SdkClock.EveryFrame(Tick);
    }

    internal void Dismiss()
    {
        _done = true;
        _view?.Destroy();
        _view = null;
    }

    private bool Tick()
    {
        if (_done)
        {
            return false;
        }

        _view?.Refresh(this);
        if (_view is { CloseRequested: true })
        {
            Close();
        }

        return !_done;
    }
}
