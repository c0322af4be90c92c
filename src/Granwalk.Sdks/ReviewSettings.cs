using Granwalk.Sdks.Views;

namespace Granwalk.Sdks;

/// <summary>The stand-in's behaviour for tests and runs.</summary>
public static class ReviewSettings
{
    /// <summary>The error code the next request ends with.</summary>
    public static ReviewErrorCode RequestError { get; set; } = ReviewErrorCode.NoError;

    /// <summary>Real seconds a request takes.</summary>
    public static double RequestSeconds { get; set; } = 0.3;

    /// <summary>Real seconds after which an unanswered rating dialog closes by itself; 0 keeps it until answered.</summary>
    public static double AutoCloseSeconds { get; set; }

    /// <summary>How the rating dialog is drawn (the engine's UI by default); null answers "not now" at once.</summary>
    public static IReviewDialogPresenter? Presenter { get; set; } = new UiReviewDialogPresenter();

    /// <summary>
    /// Days after a shown card during which the platform shows none again for this install; a launch
    /// inside the quota completes without a card. A year by default.
    /// </summary>
    public static double QuotaDays { get; set; } = DefaultQuotaDays;

    /// <summary>The default of <see cref="QuotaDays"/>.</summary>
    public const double DefaultQuotaDays = 365;

    /// <summary>The card's words; the game sets its own language (English by default).</summary>
    public static ReviewCardText Card { get; set; } = ReviewCardText.English;

    /// <summary>Restores the defaults (tests and a fresh run).</summary>
    public static void Reset()
    {
        RequestError = ReviewErrorCode.NoError;
        RequestSeconds = 0.3;
        AutoCloseSeconds = 0;
        Presenter = new UiReviewDialogPresenter();
        QuotaDays = DefaultQuotaDays;
        Card = ReviewCardText.English;
    }
}
