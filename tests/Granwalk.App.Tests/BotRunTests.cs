/*
 * Plays the game headless with a bot until enough stage results are in, then checks how many tries
 * each stage needed. Each pass of the loop runs one frame, and StageResults collects the outcomes
 * that are tallied afterwards. Content root, preferences and random seed are set before the first
 * scene loads, and the bot is attached once that scene is there.
 */
using System.Diagnostics;
using Granwalk.App.Bot;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;
using Xunit.Abstractions;

namespace Granwalk.App.Tests;

public sealed class BotRunTests(ITestOutputHelper output) : RunTest
{
    [Fact]
    public void TheBotClearsEveryStageWithinThreeTries()
    {
        // An unset or non-numeric variable gives 24.
        var stages = int.TryParse(Environment.GetEnvironmentVariable("GRANWALK_BOT_STAGES"), out var n) ? n : 24;
        var data = Directory.CreateTempSubdirectory("granwalk-bot-").FullName;
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        PlayerPrefs.Open(data);
        Rand.Seed(1);
        var backend = new HeadlessBackend();
        var loop = new PlayerLoop(backend);
        var watch = Stopwatch.StartNew();
        try
        {
            loop.LoadFirstScene("Game");
            var bot = PlayerBot.Attach(loop, backend)!;
            var frames = 0;
            // The count is of results, so a repeated try uses one up as well. The frame limit ends
            // a stuck run: 24 results allow 24 * 60 * 240 = 345,600 frames, after which the count
            // assertion below fails.
            while (StageResults.All.Count < stages && frames < stages * 60 * 240)
            {
                loop.RunFrame();
                frames++;
            }

            output.WriteLine($"{frames} frames, {loop.Time.GameTime:0} s game time, {watch.Elapsed.TotalSeconds:0.0} s wall, {bot.Taps} taps");
            var tries = new Dictionary<int, int>();
            var firstTry = 0;
            var cleared = 0;
            foreach (var result in StageResults.All)
            {
                tries[result.StageEvent] = tries.GetValueOrDefault(result.StageEvent) + 1;
                output.WriteLine($"stage {result.StageEvent} (template {result.Stage}) {result.Result} at {result.GameSeconds:0} s, try {tries[result.StageEvent]}");
                if (result.Result == "clear")
                {
                    cleared++;
                    // Only a clear that is also the stage's first result counts here; fail then
                    // clear adds to cleared alone.
                    firstTry += tries[result.StageEvent] == 1 ? 1 : 0;
                }
            }

            output.WriteLine($"cleared {cleared} stages, {firstTry} on the first try");
            Assert.Equal(stages, StageResults.All.Count);
            Assert.All(tries, entry => Assert.True(entry.Value <= 3, $"stage {entry.Key} took {entry.Value} tries"));
        }
        finally
        {
            // The loop stops before the preferences close, and both come before the delete, so
            // nothing is still using the folder when it goes.
            loop.Shutdown();
            PlayerPrefs.Close();
            Directory.Delete(data, recursive: true);
        }
    }
}
