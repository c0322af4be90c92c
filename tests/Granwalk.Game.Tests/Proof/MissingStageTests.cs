/*
 * Boots the game with a stage template missing and checks that play goes on at stage 15 without an
 * error in the log. One test removes STAGE7 from a temporary copy of the content and walks into
 * the gap by clearing stage 6; the other keeps the normal content and saves an index that has no
 * template. Both write the saved values before the driver boots, then start from the title and
 * compare the saved values with the running game.
 */
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests.Proof;

/// <summary>
/// Stage templates that are not there: a gap in the numbering sends the next stage to 15, and a saved
/// index whose template is gone starts at 15 instead of leaving the first load without a stage.
/// </summary>
public sealed class MissingStageTests : GameTest
{
    private const int Gap = 7;
    /// <summary>
    /// Copied on first use and then reused, so a run that never reads it makes no folder.
    /// </summary>
    private static readonly Lazy<string> s_contentWithGap = new(CopyWithGap);

    private readonly GameDriver _driver;

    public MissingStageTests()
    {
        _driver = new GameDriver(Loop, Backend);
    }

    [Fact]
    public void AGapInTheNumberingSendsTheNextStageToFifteen()
    {
        Resources.ContentRoot = s_contentWithGap.Value;
        // Drops what was loaded under the earlier root, so that a cached STAGE7 cannot hide the
        // gap.
        Resources.ClearCache();
        // Both start at 6, so the next stage would be 7, the one left out.
        PlayerPrefs.SetInt("STAGE", Gap - 1);
        PlayerPrefs.SetInt("StageEvent", Gap - 1);
        _driver.Boot();
        _driver.StartFromTitle();
        GameDriver.PutGrandMotherAtEnd();
        _driver.RunUntil(() => _driver.Popups().Contains("GameClear"), 5, "the end trigger");

        _driver.TapButton("NextStageBtn");

        // The two counters part here: STAGE jumps to 15 while StageEvent takes its normal step
        // from 6 to 7.
        Assert.Equal((15, Gap), (PlayerPrefs.GetInt("STAGE"), PlayerPrefs.GetInt("StageEvent")));
        Assert.Equal(15, Managers.Game.Stage);
        Assert.NotNull(GameObject.Find("STAGE15"));
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ASavedStageWithoutItsTemplateStartsAtFifteen()
    {
        PlayerPrefs.SetInt("STAGE", 999);
        // 40 differs from both 999 and 15, so the check below shows that the fallback leaves
        // StageEvent alone.
        PlayerPrefs.SetInt("StageEvent", 40);
        _driver.Boot();
        _driver.StartFromTitle();

        Assert.Equal(15, Managers.Game.Stage);
        Assert.NotNull(GameObject.Find("STAGE15"));
        Assert.Equal(40, Managers.Game.StageEvent);
        var warning = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("999", warning.Message);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    private static string CopyWithGap()
    {
        var root = Directory.CreateTempSubdirectory("granwalk-test-gap-").FullName;
        foreach (var file in Directory.EnumerateFiles(TestContent.Root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(TestContent.Root, file);
            // The relative path is built with the platform's separator, so the comparison matches
            // on every system and skips just this template.
            if (relative == Path.Combine("Prefabs", "Stage", $"STAGE{Gap}.json"))
            {
                continue;
            }

            var target = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return root;
    }
}
