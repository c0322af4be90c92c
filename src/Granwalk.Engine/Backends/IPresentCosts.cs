namespace Granwalk.Engine.Backends;

/// <summary>A backend that measures what its last frame cost outside the game's own work, for the run report.</summary>
public interface IPresentCosts
{
    /// <summary>
    /// Milliseconds the last frame spent handing its picture to the display (the buffer swap, the
    /// driver's rendering it waits for, and the frame-rate wait when capped).
    /// </summary>
    double LastPresentMs { get; }

    /// <summary>Milliseconds the last frame spent inside its draw submissions before the swap.</summary>
    double LastDrawCallMs { get; }
}
