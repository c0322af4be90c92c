/*
 * Checks the interpolated logging path with one sink: how numbers are formatted, that a repeated
 * line allocates nothing, and that lines are counted when no sink listens.
 */
using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Platform;

public sealed class LogLineTests : EngineTest
{
    [Fact]
    public void AnInterpolatedInfoLineReachesSpanSinksInvariantlyWithoutAllocatingAndCountsWithNoSink()
    {
        Log.Reset();
        var sink = new LastLineSink();
        Log.AddSink(sink);
        var x = 1234.56f;
        var heading = 270.4f;
        Log.Info($"Joystick at {x:0.#},{-0.75f:0.#} heading {heading:0}");
        Assert.Equal("Joystick at 1234.6,-0.8 heading 270", sink.Last);

        // The earlier Info call has already run this path once, so one-time allocations fall
        // outside the measured loop.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Log.Info($"Joystick at {x + i:0.#},{x:0.#} heading {heading:0}");
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass has i = 99, so 1234.56 + 99 gives 1333.6.
        Assert.Equal("Joystick at 1333.6,1234.6 heading 270", sink.Last);

        // A line longer than the reused buffer still arrives whole.
        var longer = new string('x', 600);
        Log.Info($"{longer}{x:0}");
        Assert.Equal(longer + "1235", sink.Last);

        Log.Reset();
        Log.Info($"unread {x}");
        // One, after 102 earlier lines, because Reset clears the count too.
        Assert.Equal(1, Log.InfoCount);
    }

    private sealed class LastLineSink : ILogSink
    {
        private readonly char[] _line = new char[1024];
        private int _length;

        public string Last => new(_line, 0, _length);

        public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

        /// <summary>
        /// Copying into a fixed array keeps the sink from allocating; over 1024 characters, CopyTo
        /// throws.
        /// </summary>
        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            message.CopyTo(_line);
            _length = message.Length;
        }
    }
}
