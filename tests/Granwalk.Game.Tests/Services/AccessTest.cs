using Granwalk.Engine.Platform;
using Granwalk.Game.Tests.Support;
using Larkmoor;

namespace Granwalk.Game.Tests.Services;

/// <summary>
/// The access record against a real loopback server, with the accessor on a manual clock: retry delays
/// and attempt timeouts pass only when the test advances the clock, and the test waits for the work
/// that other threads post to the main thread instead of sleeping.
/// </summary>
public abstract class AccessTest : ServicesTest, IDisposable
{
    protected const double TimeoutSeconds = 0.4;


    private readonly List<LoopbackServer> _servers = [];

    protected AccessTest()
    {
        Server = AnotherServer();
        PublisherSettings.AccessTimeoutSeconds = TimeoutSeconds;
        WallClock.Use(Clock);
    }

    /// <summary>The server at the development endpoint's port when a test points it there.</summary>
    protected LoopbackServer Server { get; }

    protected ManualClock Clock { get; } = new(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));

    /// <summary>Today's date as the accessor stores it.</summary>
    protected string Today => Clock.GetUtcNow().UtcDateTime.ToShortDateString();

    void IDisposable.Dispose()
    {
        foreach (var server in _servers)
        {
            server.Dispose();
        }

        Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts one more loopback server, stopped with the test.</summary>
    protected LoopbackServer AnotherServer()
    {
        var server = new LoopbackServer();
        _servers.Add(server);
        return server;
    }

    /// <summary>Runs frames until the condition holds, waiting between them for work posted to the main thread.</summary>
    protected void PumpUntil(Func<bool> condition)
    {
        while (!condition())
        {
            PumpNextPost();
        }
    }

    /// <summary>Waits for the next work posted to the main thread and runs the frame that pumps it.</summary>
    protected void PumpNextPost()
    {
        Assert.True(Loop.Tasks.Context.WaitForPost(Patience.Limit), "nothing was posted to the main thread");
        Tick();
    }

    /// <summary>Moves the clock past the retry delay the accessor has armed, checking it asked for 3 s.</summary>
    protected void PassRetryDelay()
    {
        Assert.Equal(TimeSpan.FromMilliseconds(Accessor.RETRY_DELAY_MILLISECOND), Clock.NextDueIn);
        Clock.Advance(TimeSpan.FromMilliseconds(Accessor.RETRY_DELAY_MILLISECOND - 1));
        Assert.Equal(TimeSpan.FromMilliseconds(1), Clock.NextDueIn);
        Clock.Advance(TimeSpan.FromMilliseconds(1));
    }

    /// <summary>Moves the clock past the timeout of the attempt the server is holding.</summary>
    protected void PassAttemptTimeout()
    {
        Assert.Equal(TimeSpan.FromSeconds(TimeoutSeconds), Clock.NextDueIn);
        Clock.Advance(TimeSpan.FromSeconds(TimeoutSeconds));
    }
}
