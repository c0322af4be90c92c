using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Replay;

/// <summary>
/// The one way answers from outside the game reach it: an HTTP result, an SDK worker's result, the link
/// opener's answer. Without a gate the answer is posted to the main thread when it arrives; a recording
/// run's gate notes each answer at the frame it is handed over, and a replay's gate hands over the noted
/// answers at the same frames without doing the outside work.
/// </summary>
public static class OutsideReplies
{
    private static readonly RunSlot<State> s_state = new();

    /// <summary>The recording or replaying run's gate; null in a plain run. Main thread.</summary>
    public static IOutsideReplyGate? Gate
    {
        get => s_state.Value.Gate;
        set => s_state.Value.Gate = value;
    }

    /// <summary>
    /// Starts <paramref name="work"/> here (work that should not start on the main thread goes to the
    /// thread pool itself) and calls
    /// <paramref name="onAnswer"/> with its answer on the main thread in a later frame's post pump.
    /// An answer that arrives after the loop ended is dropped. Call on the main thread.
    /// </summary>
    public static void Request(string channel, Func<Task<string>> work, Action<string> onAnswer)
    {
        if (Gate is { } gate)
        {
            gate.Request(channel, work, onAnswer);
            return;
        }

        var run = GameRun.Current;
        Run(run, work, answer => PostIfRunning(run, () => onAnswer(answer))).Forget();
    }

    /// <summary>An answer the outside gives at once: <paramref name="live"/> in a plain run, the noted answer in a replay.</summary>
    public static string Ask(string channel, Func<string> live) => Gate is { } gate ? gate.Ask(channel, live) : live();

    /// <summary>Starts outside work and passes its answer on from where it finishes; a fault is logged and gives no answer.</summary>
    internal static async Task Run(GameRun run, Func<Task<string>> work, Action<string> arrived)
    {
        string answer;
        try
        {
            answer = await work().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            using (run.Enter())
            {
                Log.Exception(e);
            }

            return;
        }

        arrived(answer);
    }

    /// <summary>Posts to <paramref name="run"/>'s main thread from wherever the answer finished.</summary>
    internal static void PostIfRunning(GameRun run, Action action)
    {
        using var scope = run.Enter();
        try
        {
            MainThread.Post(action);
        }
        catch (InvalidOperationException)
        {
            // The loop ended while the work was out: there is no game left to answer.
        }
    }

    private sealed class State
    {
        public IOutsideReplyGate? Gate;
    }
}
