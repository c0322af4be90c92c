namespace Granwalk.Sdks;

/// <summary>The rewarded video's events: those of every full-window ad, and the reward.</summary>
public sealed class RewardedAdEvents : FullScreenAdEvents
{
    internal RewardedAdEvents()
    {
    }

    /// <summary>The video was watched to the end (before or after the hidden event).</summary>
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;

    /// <inheritdoc />
    public override void Subscribe(FullScreenAdHandlers handlers)
    {
        base.Subscribe(handlers);
        OnAdReceivedRewardEvent += handlers.ReceivedReward;
    }

    /// <inheritdoc />
    public override void Unsubscribe(FullScreenAdHandlers handlers)
    {
        base.Unsubscribe(handlers);
        OnAdReceivedRewardEvent -= handlers.ReceivedReward;
    }

    internal void RaiseReceivedReward(string id, Reward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(id, reward, info);

    internal override void Clear()
    {
        base.Clear();
        OnAdReceivedRewardEvent = null;
    }
}
