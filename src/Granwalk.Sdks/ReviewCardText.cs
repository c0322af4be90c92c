namespace Granwalk.Sdks;

/// <summary>The words on the rating card.</summary>
public sealed record ReviewCardText(string Title, string Body, string NotNow, string Submit)
{
    /// <summary>The stand-in's own words.</summary>
    public static readonly ReviewCardText English = new("Enjoying Granwalk?", "Tap a star to rate it.", "Not now", "Submit");
}
