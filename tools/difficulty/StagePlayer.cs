using Granwalk.App.Bot;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Content;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Sdks;

namespace Granwalk.Difficulty;

/// <summary>One seed's play of one stage: its tries, up to the first clear or the cap.</summary>
internal sealed record SeedResult(int Stage, int Seed, IReadOnlyList<TryResult> Tries);

/// <summary>
/// Plays one stage headless with the human-like bot (the default one when no style is given), from a
/// fresh data folder whose saved progress starts at that stage, retrying until it is cleared or the
/// cap of tries is reached. Each call builds and shuts down its own game on this thread, so calls run
/// one after another.
/// </summary>
internal static class StagePlayer
{
    private const int FramesPerTry = 60 * 240;

    public static SeedResult Play(string contentRoot, int stage, int seed, int maxTries, HumanStyle? style)
    {
        var data = Directory.CreateTempSubdirectory("granwalk-difficulty-").FullName;
        Log.Reset();
        Resources.ContentRoot = contentRoot;
        Resources.ClearCache();
        SdkRecorder.DataFolder = data;
        PlayerPrefs.Open(data);
        PlayerPrefs.SetInt("STAGE", stage);
        PlayerPrefs.SetInt("StageEvent", stage);
        StageResults.Reset();
        Rand.Seed(seed);
        var backend = new HeadlessBackend();
        var loop = new PlayerLoop(backend);
        var watcher = new TryWatcher();
        StageResults.Recorded += watcher.OnResult;
        loop.FrameEnded += watcher.OnFrame;
        try
        {
            loop.LoadFirstScene("Game");
            var bot = PlayerBot.Attach(loop, backend, style is null ? null : style with { Seed = seed })!;
            var frames = 0;
            while (frames < FramesPerTry * maxTries && watcher.Tries.Count < maxTries && !watcher.Cleared)
            {
                loop.RunFrame();
                frames++;
            }

            bot.Detach();
            return new SeedResult(stage, seed, [.. watcher.Tries]);
        }
        finally
        {
            StageResults.Recorded -= watcher.OnResult;
            loop.FrameEnded -= watcher.OnFrame;
            loop.Shutdown();
            PlayerPrefs.Close();
            Log.Reset();
            Directory.Delete(data, recursive: true);
        }
    }
}
