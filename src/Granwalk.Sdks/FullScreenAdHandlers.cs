namespace Granwalk.Sdks;

/// <summary>
/// One subscriber's handlers for the events of a full-window ad kind; an absent handler is not
/// subscribed. Taken on and off as one with <see cref="FullScreenAdEvents.Subscribe"/> and
/// <see cref="FullScreenAdEvents.Unsubscribe"/>.
/// </summary>
public sealed record FullScreenAdHandlers
{
    public Action<string, AdInfo>? Loaded { get; init; }

    public Action<string, ErrorInfo>? LoadFailed { get; init; }

    public Action<string, AdInfo>? Displayed { get; init; }

    public Action<string, ErrorInfo, AdInfo>? DisplayFailed { get; init; }

    public Action<string, AdInfo>? Clicked { get; init; }

    public Action<string, AdInfo>? Hidden { get; init; }

    public Action<string, AdInfo>? RevenuePaid { get; init; }

    /// <summary>Rewarded videos only: the reward was earned.</summary>
    public Action<string, Reward, AdInfo>? ReceivedReward { get; init; }
}
