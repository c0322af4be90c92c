using System.Globalization;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;

namespace Granwalk.Sdks;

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

        PlayerPrefs.SetString(ShownAtKey, WallClock.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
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

    /// <summary>
    /// True while a shown card's stamp is less than the quota away from now, either way: a clock set
    /// back since the card was shown does not let another one through. A stamp that does not parse or
    /// lies outside <see cref="StoredDates"/>' span is set aside with one warning and counts as none;
    /// a clock outside the span shows no card (its stamp would be of no use).
    /// </summary>
    private static bool InsideQuota()
    {
        var now = WallClock.UtcNow;
        if (!StoredDates.InSpan(now))
        {
            return true;
        }

        var stored = PlayerPrefs.GetString(ShownAtKey, "");
        if (stored.Length == 0)
        {
            return false;
        }

        if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
            || !StoredDates.TryFromUnixSeconds(seconds, out var shownAt))
        {
            Log.Warning($"Damaged review stamp \"{stored}\" set aside: no card counts as shown");
            PlayerPrefs.DeleteKey(ShownAtKey);
            return false;
        }

        return Math.Abs((now - shownAt).TotalDays) < ReviewSettings.QuotaDays;
    }
}
