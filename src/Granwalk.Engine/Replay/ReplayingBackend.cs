using System.Numerics;
using Granwalk.Engine.Audio;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Replay;

/// <summary>
/// Plays a recorded run back through the loop: each frame gets the recorded seconds, focus and input,
/// outside answers reach the game at the frames they did (the outside work is not done again), and the
/// state hash is compared wherever one was recorded. The first difference ends the replay with one line
/// (<see cref="Divergence"/>). The inner backend still draws, plays audio and paces the frames; its own
/// input is read and thrown away, so its window keys keep working. Main thread.
/// </summary>
public sealed class ReplayingBackend : IBackend, IOutsideReplyGate
{
    private readonly IBackend _inner;
    private readonly ReplayFile _replay;
    private readonly IStateHasher _hasher;
    private readonly InputState _ignored = new();
    private readonly Dictionary<(string Channel, int Sequence), Action<string>> _waiting = [];
    private readonly Dictionary<string, int> _sequences = [];
    private int _frame = -1;
    private int _endedFrame = -1;
    private int _nextReply;
    private int _nextAnswer;
    private int _nextCheck;
    private double _realtime;

    /// <summary>Replays <paramref name="replay"/> over <paramref name="inner"/>, comparing state hashes from <paramref name="hasher"/>.</summary>
    public ReplayingBackend(IBackend inner, ReplayFile replay, IStateHasher hasher)
    {
        _inner = inner;
        _replay = replay;
        _hasher = hasher;
    }

    /// <summary>The backend that draws, plays audio and paces frames.</summary>
    public IBackend Inner => _inner;

    /// <summary>Frames replayed so far.</summary>
    public int FramesPlayed => _frame + 1;

    /// <summary>True once every recorded frame has been played (or the replay diverged).</summary>
    public bool Finished => Divergence is not null || _endedFrame + 1 >= _replay.Frames.Count;

    /// <summary>The first difference from the recording, as one line naming its frame; null while none.</summary>
    public string? Divergence { get; private set; }

    /// <summary>
    /// Frames run per frame drawn (1, 2 or 4 in the window): the others are run but not handed to the
    /// inner backend to draw, so a replay goes faster however long drawing takes.
    /// </summary>
    public int Speed { get; set; } = 1;

    /// <inheritdoc />
    public double RealtimeSeconds => _realtime;

    /// <inheritdoc />
    public Vector2 ScreenSize => _inner.ScreenSize;

    /// <inheritdoc />
    public IAudioBackend Audio => _inner.Audio;

    /// <inheritdoc />
    public bool HasFocus => _frame < 0 || Current.Focus;

    /// <inheritdoc />
    public bool QuitRequested => _inner.QuitRequested || Finished;

    private ReplayFrame Current => _replay.Frames[_frame];

    /// <inheritdoc />
    public double BeginFrame(int targetFrameRate)
    {
        _inner.BeginFrame(targetFrameRate);
        _frame = Math.Min(_frame + 1, _replay.Frames.Count - 1);
        _realtime += Current.Seconds;
        return Current.Seconds;
    }

    /// <inheritdoc />
    public void ReadInput(InputState input)
    {
        _inner.ReadInput(_ignored);
        input.Apply(Current.Input);
        var replies = _replay.Replies;
        for (; _nextReply < replies.Count && replies[_nextReply].Frame <= _frame; _nextReply++)
        {
            var reply = replies[_nextReply];
            if (_waiting.Remove((reply.Channel, reply.Sequence), out var deliver))
            {
                OutsideReplies.PostIfRunning(GameRun.Current, () => deliver(reply.Answer));
            }
            else
            {
                Diverge($"the recorded answer on {reply.Channel} came with no request waiting for it");
            }
        }
    }

    /// <summary>
    /// The frame has ended: compares the state hash when one was recorded for it, and at the last frame
    /// the final hash. Call once after each <see cref="PlayerLoop.RunFrame"/> that began a frame.
    /// </summary>
    public void EndFrame()
    {
        if (_endedFrame == _frame || Divergence is not null)
        {
            return;
        }

        _endedFrame = _frame;
        var checks = _replay.Checks;
        for (; _nextCheck < checks.Count && checks[_nextCheck].Frame <= _frame; _nextCheck++)
        {
            var check = checks[_nextCheck];
            if (_hasher.Hash() != check.Hash)
            {
                Diverge(StateDifference.Describe(check.Parts, _hasher.Parts()));
                return;
            }
        }

        if (_frame == _replay.Frames.Count - 1 && _hasher.Hash() != _replay.FinalHash)
        {
            Diverge("the final state differs from the recording's");
        }
    }

    /// <inheritdoc />
    public void Render(FrameView frame)
    {
        if (Speed <= 1 || (_frame + 1) % Speed == 0 || _frame == _replay.Frames.Count - 1)
        {
            _inner.Render(frame);
        }
    }

    /// <inheritdoc />
    public void Request(string channel, Func<Task<string>> work, Action<string> onAnswer)
    {
        _sequences.TryGetValue(channel, out var sequence);
        _sequences[channel] = sequence + 1;
        _waiting[(channel, sequence)] = onAnswer;
    }

    /// <inheritdoc />
    public string Ask(string channel, Func<string> live)
    {
        var answers = _replay.Answers;
        if (_nextAnswer < answers.Count && answers[_nextAnswer].Frame == _frame && answers[_nextAnswer].Channel == channel)
        {
            return answers[_nextAnswer++].Answer;
        }

        Diverge($"the game asked {channel}, which the recording did not");
        return "";
    }

    /// <inheritdoc />
    public void Dispose() => _inner.Dispose();

    private void Diverge(string what) => Divergence ??= $"replay differs at frame {Math.Max(0, _frame) + 1}: {what}";
}
