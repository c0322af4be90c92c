using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Tests.Support;

/// <summary>
/// Base for tests that use the engine's static surfaces (log, store, random streams, clocks): a fresh
/// game run per test, entered on the test's thread, so tests run side by side without sharing any.
/// </summary>
public abstract class RunTest : IDisposable
{
    private readonly GameRun.Scope _scope;

    protected RunTest() => _scope = TestRun.Enter();

    /// <summary>This test's game run.</summary>
    protected GameRun TestRun { get; } = new();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends what the test made in its run, then leaves the run.</summary>
    protected virtual void Dispose(bool disposing) => _scope.Dispose();
}
