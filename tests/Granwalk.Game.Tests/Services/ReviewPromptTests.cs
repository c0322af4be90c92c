using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Game.Tests.Support;
using Granwalk.Sdks;

namespace Granwalk.Game.Tests.Services;

public sealed class ReviewPromptTests : GameTest
{
    private List<string> ReviewEvents()
    {
        var path = Path.Combine(DataDir, "review.jsonl");
        return File.Exists(path)
            ? [.. File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!)]
            : [];
    }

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
        Assert.Equal(stageEvent == 3 ? 1 : 0, LogCount("Review"));
        Assert.Equal(expected.Contains("launchReviewFlow"), GameObject.Find("[ReviewDialog]") is not null);
    }
}
