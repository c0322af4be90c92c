namespace Granwalk.Engine.Backends;

/// <summary>A backend that shows an overlay of figures to which the app adds its own lines.</summary>
public interface IOverlayLines
{
    /// <summary>
    /// Called on the main thread, while the overlay shows and at most four times a second, to append
    /// the app's lines to the list it is given; null adds none.
    /// </summary>
    Action<List<string>>? OverlayLines { get; set; }
}
