namespace Granwalk.Engine.Replay;

/// <summary>
/// Where a recording or replaying run takes the answers that come from outside the game, so they reach
/// it at a frame boundary that a replay can repeat. Installed through <see cref="OutsideReplies.Gate"/>;
/// every member is called on the main thread.
/// </summary>
public interface IOutsideReplyGate
{
    /// <summary>Outside work started on <paramref name="channel"/>; its answer goes to <paramref name="onAnswer"/> in a later frame's pump.</summary>
    void Request(string channel, Func<Task<string>> work, Action<string> onAnswer);

    /// <summary>An outside answer given at once on <paramref name="channel"/> (the link opener's).</summary>
    string Ask(string channel, Func<string> live);
}
