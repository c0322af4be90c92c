using System.Runtime.ExceptionServices;
using Granwalk.Engine.Runs;

namespace Granwalk.App;

/// <summary>
/// A windowed start in two threads. Opening the window is most of a start, and mostly the driver's
/// work on the main thread, which owns the window; meanwhile a worker reads the command line and sets
/// the run up (log, data folder, settings, store) exactly as a start on one thread would. The worker
/// then hands what needs the window to the main thread (<see cref="OnMainThread"/>) and waits for it,
/// so every step keeps its order and nothing the worker wrote is read before the hand-over. Starts
/// that may not want this window (headless, another size, help, a replay) stay on one thread.
/// </summary>
internal sealed class StartupWorker
{
    // Flags that decide whether or how the window opens; a start naming any of them takes one thread.
    private static readonly string[] s_windowFlags = ["--headless", "--check-content", "--window", "--fullscreen", "--replay", "--help", "--version", "-h", "-?", "/h", "/?"];

    private static StartupWorker? s_current;

    private Thread? _worker;

    private readonly object _gate = new();
    private Action? _work;
    private int _refusedExitCode;
    private bool _answered;
    private ExceptionDispatchInfo? _failure;
    private bool _finished;
    private int _exitCode;

    /// <summary>True while a two-thread start runs: the main thread found a display and opens the window.</summary>
    public static bool WindowAhead => s_current is not null;

    /// <summary>Parses <paramref name="args"/> and runs <paramref name="run"/>, on two threads when the start is a plain windowed one.</summary>
    public static int Invoke(string[] args, Func<AppOptions, int> run)
    {
        if (!OpensTheGameWindow(args) || DisplayCheck.Problem(Environment.GetEnvironmentVariable) is not null)
        {
            // Anything else, a missing display too, is told in the order one thread tells it.
            return CommandLine.Invoke(args, run);
        }

        var start = new StartupWorker();
        s_current = start;

        // The one place the worker's own code starts: it does its work in the main thread's run.
        var gameRun = GameRun.Current;
        start._worker = new Thread(() =>
        {
            using var scope = gameRun.Enter();
            start.Finish(CommandLine.Invoke(args, run));
        })
        { Name = "start-up", IsBackground = true };
        start._worker.Start();
        BackendChoice.OpenWindowEarly(start.Refused);
        var exitCode = start.Serve();
        BackendChoice.DiscardEarlyWindow();
        s_current = null;
        return exitCode;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread and gives back its result: called by the worker,
    /// it waits while the main thread runs it; called anywhere else, it runs right there. When the
    /// window that the main thread was still opening is refused, the process ends with
    /// <paramref name="refusedExitCode"/>, as the window this work would open ends it.
    /// </summary>
    public static T OnMainThread<T>(Func<T> work, int refusedExitCode)
    {
        if (s_current is not { } start || Thread.CurrentThread != start._worker)
        {
            return work();
        }

        T result = default!;
        start.Hand(() => result = work(), refusedExitCode);
        return result;
    }

    /// <summary>True for a start whose flags leave the window as the game opens it by default.</summary>
    internal static bool OpensTheGameWindow(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
        {
            // "@file" reads more flags from a file; "--flag=value" and "--flag:value" name the flag too.
            if (arg.StartsWith('@') || s_windowFlags.Any(f => arg == f || arg.StartsWith(f + "=", StringComparison.Ordinal) || arg.StartsWith(f + ":", StringComparison.Ordinal)))
            {
                return false;
            }
        }

        return true;
    }

    private void Hand(Action work, int refusedExitCode)
    {
        // The main thread does this work in the worker's run, whichever run that is.
        var run = GameRun.Current;
        lock (_gate)
        {
            _work = () =>
            {
                using var scope = run.Enter();
                work();
            };
            _refusedExitCode = refusedExitCode;
            _answered = false;
            Monitor.PulseAll(_gate);
            while (!_answered)
            {
                Monitor.Wait(_gate);
            }

            var failure = _failure;
            _failure = null;
            failure?.Throw();
        }
    }

    private void Finish(int exitCode)
    {
        lock (_gate)
        {
            _exitCode = exitCode;
            _finished = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The main thread: runs what the worker hands over until the worker is done; its exit code.</summary>
    private int Serve()
    {
        while (Next() is { } work)
        {
            try
            {
                work();
            }
            catch (UsageException e)
            {
                // The worker's command line turns it into its line and exit code, as on one thread.
                _failure = ExceptionDispatchInfo.Capture(e);
            }

            lock (_gate)
            {
                _answered = true;
                Monitor.PulseAll(_gate);
            }
        }

        return _exitCode;
    }

    private Action? Next()
    {
        lock (_gate)
        {
            while (_work is null && !_finished)
            {
                Monitor.Wait(_gate);
            }

            var work = _work;
            _work = null;
            return work;
        }
    }

    /// <summary>
    /// The window system refused the window: once the worker has got as far as it would have on one
    /// thread, either its own stop (its line is out, its code stands) or the refusal of the window it asks for.
    /// </summary>
    private (bool Say, int ExitCode) Refused()
    {
        lock (_gate)
        {
            while (_work is null && !_finished)
            {
                Monitor.Wait(_gate);
            }

            return _work is null ? (false, _exitCode) : (true, _refusedExitCode);
        }
    }
}
