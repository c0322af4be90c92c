namespace Granwalk.Sdks;

/// <summary>The reward a rewarded video pays.</summary>
public sealed class Reward(string label, int amount)
{
    /// <summary>The reward's name.</summary>
    public string Label { get; } = label;

    /// <summary>How much of it.</summary>
    public int Amount { get; } = amount;
}
