using Granwalk.Engine.Loop;

namespace Granwalk.Game.Tests.Support;

/// <summary>Runs frames until a result another thread posts to the main thread has taken effect, without sleeping.</summary>
internal static class PostedResults
{
    /// <summary>
    /// While <paramref name="condition"/> is false, waits for the next post from another thread and
    /// runs one frame to take it in. No frames pass while the worker runs, so the game time at the end
    /// does not depend on how fast the machine is. The wall-clock limit only guards against a hang.
    /// </summary>
    public static void TickUntil(Func<bool> condition, Action tick, string what)
    {
        var context = PlayerLoop.Current.Tasks.Context;
        var patience = Patience.Start();
        var seen = context.ForeignPosts;
        if (context.Pending > 0)
        {
            tick();
        }

        while (!condition())
        {
            Assert.True(context.WaitForForeignPost(seen, patience.Left), $"{what}: nothing was posted {Patience.Within}");
            seen = context.ForeignPosts;
            tick();
        }
    }
}
