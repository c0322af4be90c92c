using System.Runtime.InteropServices;

namespace Granwalk.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the run as the quit dialog does: the frame loop sees
/// <see cref="Received"/> before its next frame and stops, so progress is saved and the report written.
/// The exit code is the shell's for a death by that signal (128 + its number: 143, 130, 129), so a
/// caller still sees which signal ended the game. A main thread that never comes back (stuck in a
/// driver) is not waited on for ever: the process ends with that code after ten seconds.
/// </summary>
internal sealed class SignalStop : IDisposable
{
    private static readonly TimeSpan s_grace = TimeSpan.FromSeconds(10);

    private readonly PosixSignalRegistration[] _registrations;
    private volatile Signal? _received;

    private SignalStop()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, new Signal("SIGTERM", 15))),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, new Signal("SIGINT", 2))),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, context => OnSignal(context, new Signal("SIGHUP", 1))),
        ];
    }

    /// <summary>The first of the three signals that arrived, or null.</summary>
    public Signal? Received => _received;

    /// <summary>Starts listening; one per run, disposed when the run ends.</summary>
    public static SignalStop Listen() => new();

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    // Runs on a runtime thread: it only records the signal; the main thread acts on it.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The grace period watches for a main thread that never comes back: real time by design, never the run's clock.")]
    private void OnSignal(PosixSignalContext context, Signal signal)
    {
        context.Cancel = true;
        if (_received is not null)
        {
            return;
        }

        _received = signal;
        _ = Task.Delay(s_grace).ContinueWith(_ =>
        {
            Console.Error.WriteLine($"granwalk: {signal.Name}: the game did not end within {s_grace.TotalSeconds:0} s; ending it now");
            Environment.Exit(signal.ExitCode);
        }, TaskScheduler.Default);
    }

    /// <summary>A signal by name and number.</summary>
    public sealed record Signal(string Name, int Number)
    {
        /// <summary>128 + the signal's number, as a shell reports a process the signal ended.</summary>
        public int ExitCode => 128 + Number;
    }
}
