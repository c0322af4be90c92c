namespace Granwalk.Engine.Replay;

/// <summary>Says which parts of the state differ between a recorded check and the state now.</summary>
internal static class StateDifference
{
    // One line stays readable: past this many, the rest are counted.
    private const int Named = 4;

    public static string Describe(IReadOnlyList<StatePart> recorded, IReadOnlyList<StatePart> now)
    {
        var current = new Dictionary<string, uint>(now.Count);
        foreach (var part in now)
        {
            current[part.Name] = part.Hash;
        }

        var differing = new List<string>();
        foreach (var part in recorded)
        {
            if (!current.Remove(part.Name, out var hash))
            {
                differing.Add(part.Name + " (gone)");
            }
            else if (hash != part.Hash)
            {
                differing.Add(part.Name);
            }
        }

        foreach (var name in current.Keys.Order(StringComparer.Ordinal))
        {
            differing.Add(name + " (new)");
        }

        if (differing.Count == 0)
        {
            return "the state hash differs, in what the game registers beside its scene objects";
        }

        var named = string.Join(", ", differing.Take(Named));
        return differing.Count > Named ? $"{named} and {differing.Count - Named} more differ" : named + (differing.Count == 1 ? " differs" : " differ");
    }
}
