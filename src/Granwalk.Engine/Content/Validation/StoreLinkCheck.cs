using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Content.Validation;

/// <summary>
/// A store link from content: it must be one the opener accepts, and an https page or a market link
/// (content has no reason to send the player to a plain-http page).
/// </summary>
public static class StoreLinkCheck
{
    /// <summary>What is wrong with the link, or null when it is an https or market link the opener takes.</summary>
    public static string? Problem(string? link)
    {
        if (!UrlOpener.TryPrepare(link, out _, out var refused))
        {
            return $"store link {UrlOpener.Printable(link)} is refused: {refused}";
        }

        return new Uri(link!).Scheme == Uri.UriSchemeHttp ? $"store link \"{link}\" is http:, not https: or market:" : null;
    }
}
