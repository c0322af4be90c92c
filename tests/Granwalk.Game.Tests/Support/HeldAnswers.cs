using Granwalk.Engine.Loop;
using Granwalk.Engine.Replay;
using Granwalk.Engine.Runs;

namespace Granwalk.Game.Tests.Support;

/// <summary>
/// An outside-answer gate that starts the outside work but hands no answer to the game: what a test
/// measures frame by frame is then the game alone, not an HTTP or SDK answer that a busy machine
/// happened to deliver inside the measured frames. Installed for a test's span; main thread.
/// </summary>
internal sealed class HeldAnswers : IOutsideReplyGate, IDisposable
{
    private HeldAnswers() => OutsideReplies.Gate = this;

    /// <summary>Holds every answer until disposed; the gate in use before is not kept (tests run without one).</summary>
    public static HeldAnswers Install() => new();

    public void Request(string channel, Func<Task<string>> work, Action<string> onAnswer) =>
        OutsideReplies.Run(GameRun.Current, work, _ => { }).Forget();

    public string Ask(string channel, Func<string> live) => live();

    public void Dispose() => OutsideReplies.Gate = null;
}
