namespace Granwalk.Sdks;

/// <summary>A full-window ad overlay on screen.</summary>
public interface IAdOverlayView
{
    /// <summary>Redraws the countdown; runs every frame, also while game time is held.</summary>
    void Refresh(AdShowing showing);

    /// <summary>True in the frame the player pressed the close button.</summary>
    bool CloseRequested { get; }

    /// <summary>Removes the overlay.</summary>
    void Destroy();
}
