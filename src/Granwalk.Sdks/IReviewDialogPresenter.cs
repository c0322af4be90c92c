namespace Granwalk.Sdks;

/// <summary>Draws the in-window rating dialog.</summary>
public interface IReviewDialogPresenter
{
    /// <summary>Opens the dialog; <paramref name="answered"/> gets the stars given (1 to 5) or 0 for "not now".</summary>
    IReviewDialog Open(Action<int> answered);
}
