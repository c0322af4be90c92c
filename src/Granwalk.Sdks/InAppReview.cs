using System.Collections;
using System.Globalization;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Sdks.Views;

namespace Granwalk.Sdks;

/// <summary>Error codes of the review flows; <see cref="NoError"/> is 0.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    StoreNotFound = 1,
    NoNetwork = 2,
    ErrorRequestingFlow = 3,
    ErrorLaunchingFlow = 4,
}

/// <summary>The token a successful request gives, needed to launch the flow.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo()
    {
    }
}

/// <summary>
/// A running review flow step. Yield it from a frame routine to wait for it (it is an enumerator that
/// runs until done); <see cref="Error"/> is set once <see cref="IsDone"/>.
/// </summary>
public class ReviewOperation : IEnumerator
{
    /// <summary>True once the step has finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The step's error code, valid once done.</summary>
    public ReviewErrorCode Error { get; private set; }

    /// <summary>Always null: the routine waits a frame at a time.</summary>
    public object? Current => null;

    /// <summary>True while the step is still running.</summary>
    public bool MoveNext() => !IsDone;

    /// <summary>Not supported: a flow step runs once.</summary>
    public void Reset() => throw new NotSupportedException();

    internal void Finish(ReviewErrorCode error)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>A review flow step with a result.</summary>
public sealed class ReviewOperation<T> : ReviewOperation
    where T : class
{
    private T? _result;

    /// <summary>The result; null when the step failed or is not done.</summary>
    public T? GetResult() => _result;

    internal void Finish(ReviewErrorCode error, T? result)
    {
        _result = result;
        Finish(error);
    }
}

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

    /// <summary>The wall clock the quota is measured on (tests set their own).</summary>
    public static Func<DateTimeOffset> Now { get; set; } = static () => DateTimeOffset.UtcNow;

    /// <summary>Restores the defaults (tests and a fresh run).</summary>
    public static void Reset()
    {
        RequestError = ReviewErrorCode.NoError;
        RequestSeconds = 0.3;
        AutoCloseSeconds = 0;
        Presenter = new UiReviewDialogPresenter();
        QuotaDays = DefaultQuotaDays;
        Card = ReviewCardText.English;
        Now = static () => DateTimeOffset.UtcNow;
    }
}

/// <summary>The words on the rating card.</summary>
public sealed record ReviewCardText(string Title, string Body, string NotNow, string Submit)
{
    /// <summary>The stand-in's own words.</summary>
    public static readonly ReviewCardText English = new("Enjoying Granwalk?", "Tap a star to rate it.", "Not now", "Submit");
}

/// <summary>Draws the in-window rating dialog.</summary>
public interface IReviewDialogPresenter
{
    /// <summary>Opens the dialog; <paramref name="answered"/> gets the stars given (1 to 5) or 0 for "not now".</summary>
    IReviewDialog Open(Action<int> answered);
}

/// <summary>An open rating dialog.</summary>
public interface IReviewDialog
{
    /// <summary>Closes the dialog without an answer.</summary>
    void Close();
}

/// <summary>
/// The in-app review stand-in: a request flow that ends with an error code and a review info, and a
/// launch flow that shows an in-window rating dialog and ends when it closes. As on the platform, a
/// card once shown is not shown again within <see cref="ReviewSettings.QuotaDays"/> (kept in the
/// install's store); such a launch completes at once without a card. Game time is held while the card
/// is up. Written to review.jsonl. Main thread.
/// </summary>
public sealed class ReviewManager
{
    private const string ShownAtKey = "InAppReview.ShownAtUnixSeconds";

    /// <summary>Starts the request flow.</summary>
    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var operation = new ReviewOperation<ReviewInfo>();
        var error = ReviewSettings.RequestError;
        SdkRecorder.Record("review", "requestReviewFlow");
        SdkClock.After(ReviewSettings.RequestSeconds, () =>
        {
            SdkRecorder.Record("review", "requestComplete", w =>
            {
                w.WriteNumber("error", (int)error);
                w.WriteString("errorName", error.ToString());
            });
            operation.Finish(error, error == ReviewErrorCode.NoError ? new ReviewInfo() : null);
        });
        return operation;
    }

    /// <summary>Starts the launch flow: shows the rating dialog; the step ends when the dialog closes.</summary>
    public ReviewOperation LaunchReviewFlow(ReviewInfo? info)
    {
        var operation = new ReviewOperation();
        SdkRecorder.Record("review", "launchReviewFlow", w => w.WriteBoolean("hasInfo", info is not null));
        if (info is null)
        {
            SdkClock.After(0, () => operation.Finish(ReviewErrorCode.ErrorLaunchingFlow));
            return operation;
        }

        if (InsideQuota())
        {
            SdkRecorder.Record("review", "quotaSkipped");
            SdkClock.After(0, () => operation.Finish(ReviewErrorCode.NoError));
            return operation;
        }

        var holding = false;
        void Answered(int stars)
        {
            if (operation.IsDone)
            {
                return;
            }

            if (holding && PlayerLoop.HasCurrent)
            {
                holding = false;
                PlayerLoop.Current.ReleaseGameTime();
            }

            SdkRecorder.Record("review", stars > 0 ? "rated" : "dismissed", w => w.WriteNumber("stars", stars));
            operation.Finish(ReviewErrorCode.NoError);
        }

        var presenter = ReviewSettings.Presenter;
        if (presenter is null)
        {
            SdkClock.After(0, () => Answered(0));
            return operation;
        }

        PlayerPrefs.SetString(ShownAtKey, ReviewSettings.Now().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        var dialog = presenter.Open(Answered);
        if (PlayerLoop.HasCurrent)
        {
            holding = true;
            PlayerLoop.Current.HoldGameTime();
        }

        if (ReviewSettings.AutoCloseSeconds > 0)
        {
            SdkClock.After(ReviewSettings.AutoCloseSeconds, () =>
            {
                if (!operation.IsDone)
                {
                    dialog.Close();
                    Answered(0);
                }
            });
        }

        return operation;
    }

    private static bool InsideQuota()
    {
        var stored = PlayerPrefs.GetString(ShownAtKey, "");
        if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shownAt))
        {
            return false;
        }

        var since = ReviewSettings.Now() - DateTimeOffset.FromUnixTimeSeconds(shownAt);
        return since >= TimeSpan.Zero && since.TotalDays < ReviewSettings.QuotaDays;
    }
}

/// <summary>Resets every stand-in at once (tests and a fresh run).</summary>
public static class SdkStandIns
{
    /// <summary>Forgets all stand-in state, handlers, settings and pending timers, and detaches the recorder.</summary>
    public static void ResetAll()
    {
        AdMediation.Reset();
        Attribution.Reset();
        Analytics.Reset();
        Social.Reset();
        GameAnalytics.Reset();
        Haptics.Reset();
        ReviewSettings.Reset();
        SdkClock.Reset();
        SdkRecorder.Reset();
    }
}
