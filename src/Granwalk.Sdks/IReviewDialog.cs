namespace Granwalk.Sdks;

/// <summary>An open rating dialog.</summary>
public interface IReviewDialog
{
    /// <summary>Closes the dialog without an answer.</summary>
    void Close();
}
