namespace Granwalk.Engine.Content.Validation;

/// <summary>A store link from content: only https pages and market links may be offered to the player.</summary>
public static class StoreLinkCheck
{
    /// <summary>What is wrong with the link, or null when it is an https or market link.</summary>
    public static string? Problem(string? link)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            return "no store link";
        }

        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            return $"store link \"{link}\" is not an address";
        }

        return uri.Scheme is "https" or "market" ? null : $"store link \"{link}\" is {uri.Scheme}:, not https: or market:";
    }
}
