using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;
using Granwalk.Sdks;

namespace Granwalk.Game.Tests.Support;

/// <summary>
/// A headless loop over the test content with a fresh data folder; <see cref="StartGame"/> loads the
/// game scene the way the app does, which creates the hub. The player has steered before, so the
/// first stage's lesson does not hold her at the start; tests of the lesson call <see cref="AsNewcomer"/>.
/// </summary>
public abstract class GameTest : EngineTest
{
    protected GameTest()
    {
        Resources.ContentRoot = TestContent.Root;
        DataDir = Directory.CreateTempSubdirectory("granwalk-test-data-").FullName;
        PlayerPrefs.Open(DataDir);
        PlayerPrefs.SetInt(SteerLesson.PrefsKey, 1);
        SdkRecorder.DataFolder = DataDir;
    }

    /// <summary>The data folder of this test (prefs).</summary>
    protected string DataDir { get; }

    /// <summary>Makes this a first start: the player has never steered (call before <see cref="StartGame"/>).</summary>
    protected static void AsNewcomer() => PlayerPrefs.DeleteKey(SteerLesson.PrefsKey);

    /// <summary>Loads the game scene as the first scene and runs one frame (the hub starts).</summary>
    protected void StartGame()
    {
        Loop.LoadFirstScene("Game");
        Tick();
    }

    /// <summary>The active object of that name; fails the test when there is none.</summary>
    protected static GameObject Find(string name)
        => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"No active object named \"{name}\".");

    /// <summary>How many log lines equal <paramref name="message"/> exactly.</summary>
    protected int LogCount(string message) => LogLines.Count(message);
}
