using System.Collections;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Sdks;

/// <summary>
/// Asks for an in-app store review when it starts while the stage counter is 3. It sits on the stage
/// templates, which are instantiated afresh for every stage (pooled popups start only once).
/// </summary>
public sealed class CustomReviewManager : Behaviour
{
    /// <summary>Starts the review flow.</summary>
    public void StoreReview() => StartRoutine(requireRate());

    protected override void Start()
    {
        if (Managers.Game.StageEvent == 3)
        {
            StoreReview();
            Log.Info("Review");
        }
    }

    /// <summary>The rating card's words in the language shown now.</summary>
    public static ReviewCardText CardText() =>
        new(GameText.Get("review.title"), GameText.Get("review.prompt"), GameText.Get("review.later"), GameText.Get("review.submit"));

    private static IEnumerator requireRate()
    {
        ReviewSettings.Card = CardText();
        var manager = new ReviewManager();
        var request = manager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            yield break;
        }

        var launch = manager.LaunchReviewFlow(request.GetResult());
        yield return launch;
    }
}
