/*
 * Checks when the review prompt appears and what it records in review.jsonl. One test adds the
 * review component directly and compares the events for several stages and request results. The
 * other plays the game through GameDriver, losing the same stage repeatedly, to see the card shown
 * once and game time stopped under it. Both depend on stored preferences that must be written
 * before the game starts.
 */
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Game.Tests.Support;
using Granwalk.Sdks;

namespace Granwalk.Game.Tests.Services;

public sealed class ReviewPromptTests : GameTest
{
    /// <summary>
    /// Returns the event names in file order, or an empty list when nothing has been recorded,
    /// which is what the cases expecting no events compare against.
    /// </summary>
    private List<string> ReviewEvents()
    {
        var path = Path.Combine(DataDir, "review.jsonl");
        return File.Exists(path)
            ? [.. File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!)]
            : [];
    }

    /// <summary>
    /// Stages 2 and 4 sit on either side of the only stage that asks. The NoNetwork case still
    /// completes its request but must stop before the launch.
    /// </summary>
    [Theory]
    [InlineData(2, ReviewErrorCode.NoError, new string[0])]
    [InlineData(3, ReviewErrorCode.NoError, new[] { "requestReviewFlow", "requestComplete", "launchReviewFlow" })]
    [InlineData(3, ReviewErrorCode.NoNetwork, new[] { "requestReviewFlow", "requestComplete" })]
    [InlineData(4, ReviewErrorCode.NoError, new string[0])]
    public void TheReviewIsRequestedOnlyAtStageThreeAndAFailedRequestLaunchesNothing(int stageEvent, ReviewErrorCode error, string[] expected)
    {
        PlayerPrefs.SetInt("StageEvent", stageEvent);
        ReviewSettings.RequestError = error;
        StartGame();
        new GameObject("Stage").AddComponent<CustomReviewManager>();
        Tick(40);

        Assert.Equal(expected, ReviewEvents());
        // The log line depends on the stage alone, so it is expected once at stage 3 even when the
        // request fails.
        Assert.Equal(stageEvent == 3 ? 1 : 0, LogCount("Review"));
        Assert.Equal(expected.Contains("launchReviewFlow"), GameObject.Find("[ReviewDialog]") is not null);
    }

    [Fact]
    public void FailingStageThreeFiveTimesShowsTheCardOnceInTheGamesWordsWithGameTimeHeld()
    {
        // Stage 2's car comes straight at her and nobody guards her.
        PlayerPrefs.SetInt("STAGE", 2);
        PlayerPrefs.SetInt("StageEvent", 3);
        var driver = new GameDriver(Loop, Backend);
        driver.Boot();
        driver.RunUntil(() => driver.Popups().Contains("GameTitle"), 2, "the title");
        driver.TapButton("StartBtn");
        var cards = 0;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            // From the second attempt on, the game-over popup is open, and submit starts the stage
            // again.
            if (attempt > 0)
            {
                Backend.PressSubmit();
                driver.Frames(1);
            }

            // Waits for whichever comes first: an attempt with a card reaches game over only after
            // the card is dismissed, the others go straight there.
            driver.RunUntil(() => GameObject.Find("[ReviewDialog]") is not null || driver.Popups().Contains("GameOver"), 40, "the card or the game-over popup");
            if (GameObject.Find("[ReviewDialog]") is not null)
            {
                cards++;
                Assert.Equal("喜欢护送奶奶过马路吗？", GameObject.Find("Title")!.GetComponent<Granwalk.Engine.UI.Text>()!.Value);
                // Frames keep running while the card is up, so an unchanged GameTime after 120 of
                // them shows that the game is held.
                var held = Loop.Time.GameTime;
                driver.Frames(120);
                Assert.Equal(held, Loop.Time.GameTime);
                driver.TapButton("NotNow");
                Assert.Null(GameObject.Find("[ReviewDialog]"));
                driver.RunUntil(() => driver.Popups().Contains("GameOver"), 40, "the game-over popup");
            }
        }

        Assert.Equal(1, cards);
        // All five failures reach the review code: one card is dismissed and the other four
        // requests end as quotaSkipped.
        Assert.Equal(5, LogCount("Review"));
        var events = ReviewEvents();
        Assert.Equal(1, events.Count(e => e == "dismissed"));
        Assert.Equal(4, events.Count(e => e == "quotaSkipped"));
    }
}
