using System.Collections.Concurrent;
using System.Numerics;
using Granwalk.Engine.Audio;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Replay;

/// <summary>
/// Records a run at the seam between the backend and the loop: each frame's seconds, focus and input as
/// the backend gave them, each outside answer at the frame it is handed to the game, and a state hash
/// every <see cref="ReplayHeader.CheckEvery"/> frames. The real-time clock the game sees is the sum of
/// the frames' seconds, so a replay repeats it. Drawing, audio and quitting are the inner backend's.
/// Main thread, except where outside work finishes.
/// </summary>
public sealed class RecordingBackend : IBackend, IOutsideReplyGate
{
    private readonly IBackend _inner;
    private readonly IStateHasher _hasher;
    private readonly ConcurrentQueue<Arrived> _arrived = new();
    private readonly Dictionary<string, int> _sequences = [];
    private double _seconds;
    private double _realtime;
    private bool _focus = true;
    private int _endedFrames;

    /// <summary>Records into <paramref name="writer"/> what <paramref name="inner"/> gives, hashing the state with <paramref name="hasher"/>.</summary>
    public RecordingBackend(IBackend inner, ReplayWriter writer, IStateHasher hasher)
    {
        _inner = inner;
        Writer = writer;
        _hasher = hasher;
    }

    /// <summary>The file being recorded.</summary>
    public ReplayWriter Writer { get; }

    /// <summary>The backend that draws, plays audio and reads the devices.</summary>
    public IBackend Inner => _inner;

    /// <summary>Outside answers that have arrived and join the game as the next frame begins. Any thread.</summary>
    public int AnswersWaiting => _arrived.Count;

    /// <inheritdoc />
    public double RealtimeSeconds => _realtime;

    /// <inheritdoc />
    public Vector2 ScreenSize => _inner.ScreenSize;

    /// <inheritdoc />
    public IAudioBackend Audio => _inner.Audio;

    /// <inheritdoc />
    /// <remarks>Read once per frame as it begins, so every read in a frame agrees with what is recorded.</remarks>
    public bool HasFocus => _focus;

    /// <inheritdoc />
    public bool QuitRequested => _inner.QuitRequested;

    /// <inheritdoc />
    public double BeginFrame(int targetFrameRate)
    {
        _seconds = _inner.BeginFrame(targetFrameRate);
        _realtime += _seconds;
        _focus = _inner.HasFocus;
        return _seconds;
    }

    /// <inheritdoc />
    public void ReadInput(InputState input)
    {
        _inner.ReadInput(input);
        Writer.Frame(new ReplayFrame(_seconds, _focus, input.Sample));

        // Answers that came in since the last frame join the game here, in the order they came.
        while (_arrived.TryDequeue(out var answer))
        {
            Writer.Reply(answer.Channel, answer.Sequence, answer.Answer);
            OutsideReplies.PostIfRunning(GameRun.Current, answer.Deliver);
        }
    }

    /// <summary>
    /// The frame has ended (after the loop's own end of frame): takes the state hash when one is due.
    /// Call once after each <see cref="PlayerLoop.RunFrame"/> that began a frame.
    /// </summary>
    public void EndFrame()
    {
        if (_endedFrames == Writer.Frames)
        {
            return;
        }

        _endedFrames = Writer.Frames;
        if (_endedFrames % Writer.Header.CheckEvery == 0)
        {
            Writer.Check(_hasher.Hash(), _hasher.Parts());
        }
    }

    /// <summary>The file as it stands, ended with the state's hash now; recording goes on.</summary>
    public byte[] ToFile() => Writer.ToFile(_hasher.Hash());

    /// <summary>Ends the file in the writer's sink with the state's hash now; the run has ended.</summary>
    public void Finish() => Writer.Finish(_hasher.Hash());

    /// <inheritdoc />
    public void Render(FrameView frame) => _inner.Render(frame);

    /// <inheritdoc />
    public void Request(string channel, Func<Task<string>> work, Action<string> onAnswer)
    {
        var sequence = NextSequence(channel);
        OutsideReplies.Run(GameRun.Current, work, answer => _arrived.Enqueue(new Arrived(channel, sequence, answer, () => onAnswer(answer)))).Forget();
    }

    /// <inheritdoc />
    public string Ask(string channel, Func<string> live)
    {
        var answer = live();
        Writer.Answer(channel, answer);
        return answer;
    }

    /// <inheritdoc />
    /// <remarks>The writer stays open: whoever made it saves the file and disposes it.</remarks>
    public void Dispose() => _inner.Dispose();

    private int NextSequence(string channel)
    {
        _sequences.TryGetValue(channel, out var next);
        _sequences[channel] = next + 1;
        return next;
    }

    private sealed record Arrived(string Channel, int Sequence, string Answer, Action Deliver);
}
