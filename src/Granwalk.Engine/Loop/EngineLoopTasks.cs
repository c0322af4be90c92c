namespace Granwalk.Engine.Loop;

/// <summary>
/// The continuations of engine-loop awaits: game-time delays (counted down with scaled delta time in
/// the frame update, so they never finish while time is stopped), the next frame and the next physics
/// step. Continuations run on the main thread; lists are reused, so waiting allocates nothing.
/// </summary>
internal sealed class EngineLoopTasks(PlayerLoop loop)
{
    // Made with room for the usual waits, so the first waits of a run do not grow the lists in play.
    private const int Room = 16;

    private readonly List<DelayEntry> _delays = new(Room);
    private readonly List<Action> _dueDelays = new(Room);
    private List<Action> _nextFrame = new(Room);
    private List<Action> _nextFrameRun = new(Room);
    private List<Action> _nextFixed = new(Room);
    private List<Action> _nextFixedRun = new(Room);

    public MainThreadContext Context { get; } = new();

    public int Waiting => _nextFrame.Count + _nextFixed.Count + _delays.Count;

    public void AddFrame(Action continuation) => _nextFrame.Add(continuation);

    public void AddFixed(Action continuation) => _nextFixed.Add(continuation);

    public void AddDelay(double seconds, Action continuation, CancellationToken token) => _delays.Add(new DelayEntry(seconds, continuation, token));

    public void ResumeFrame(float deltaTime)
    {
        for (var i = 0; i < _delays.Count; i++)
        {
            var entry = _delays[i];
            var remaining = entry.Remaining - deltaTime;
            if (remaining <= 1e-6 || entry.Token.IsCancellationRequested)
            {
                _dueDelays.Add(entry.Continuation);
                _delays.RemoveAt(i--);
            }
            else
            {
                _delays[i] = entry with { Remaining = remaining };
            }
        }

        (_nextFrame, _nextFrameRun) = (_nextFrameRun, _nextFrame);
        Run(_nextFrameRun);
        Run(_dueDelays);
    }

    public void ResumeFixed()
    {
        (_nextFixed, _nextFixedRun) = (_nextFixedRun, _nextFixed);
        Run(_nextFixedRun);
    }

    public void PumpPosted() => Context.Pump();

    private static void Run(List<Action> continuations)
    {
        // Continuations of our own awaiters run async state machines, which catch their exceptions
        // into the task; nothing escapes here but a broken awaiter.
        for (var i = 0; i < continuations.Count; i++)
        {
            try
            {
                continuations[i]();
            }
            catch (Exception e)
            {
                Platform.Log.Exception(e);
            }
        }

        continuations.Clear();
    }

    private readonly record struct DelayEntry(double Remaining, Action Continuation, CancellationToken Token);

    internal PlayerLoop Loop => loop;
}
