namespace Granwalk.Sdks;

/// <summary>Which of the reward and hidden events a finished rewarded video delivers first.</summary>
public enum RewardEventOrder
{
    /// <summary>Drawn per show, as real networks differ.</summary>
    Either,
    RewardFirst,
    HiddenFirst,
}
