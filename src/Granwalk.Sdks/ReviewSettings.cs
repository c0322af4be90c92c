using Granwalk.Engine.Runs;
using Granwalk.Sdks.Views;

namespace Granwalk.Sdks;

/// <summary>The stand-in's behaviour for tests and runs.</summary>
public static class ReviewSettings
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>The error code the next request ends with.</summary>
    public static ReviewErrorCode RequestError
    {
        get => S.RequestError;
        set => S.RequestError = value;
    }

    /// <summary>Real seconds a request takes.</summary>
    public static double RequestSeconds
    {
        get => S.RequestSeconds;
        set => S.RequestSeconds = value;
    }

    /// <summary>Real seconds after which an unanswered rating dialog closes by itself; 0 keeps it until answered.</summary>
    public static double AutoCloseSeconds
    {
        get => S.AutoCloseSeconds;
        set => S.AutoCloseSeconds = value;
    }

    /// <summary>How the rating dialog is drawn (the engine's UI by default); null answers "not now" at once.</summary>
    public static IReviewDialogPresenter? Presenter
    {
        get => S.Presenter;
        set => S.Presenter = value;
    }

    /// <summary>
    /// Days after a shown card during which the platform shows none again for this install; a launch
    /// inside the quota completes without a card. A year by default.
    /// </summary>
    public static double QuotaDays
    {
        get => S.QuotaDays;
        set => S.QuotaDays = value;
    }

    /// <summary>The default of <see cref="QuotaDays"/>.</summary>
    public const double DefaultQuotaDays = 365;

    /// <summary>The card's words; the game sets its own language (English by default).</summary>
    public static ReviewCardText Card
    {
        get => S.Card;
        set => S.Card = value;
    }

    private sealed class State
    {
        public ReviewErrorCode RequestError = ReviewErrorCode.NoError;
        public double RequestSeconds = 0.3;
        public double AutoCloseSeconds;
        public IReviewDialogPresenter? Presenter = new UiReviewDialogPresenter();
        public double QuotaDays = DefaultQuotaDays;
        public ReviewCardText Card = ReviewCardText.English;
    }
}
