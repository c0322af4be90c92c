/*
 * Checks what the screens show and store: the sound and vibration switches, the stage label and
 * the popup buttons. The constructor builds only the driver and leaves Boot to the tests, because
 * the switch tests depend on which preferences exist before the game starts. From there buttons
 * are tapped by object name, and results are read from sprite names, label text, PlayerPrefs and
 * the recorded audio calls.
 */
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using Granwalk.Game.Tests.Support;
using Granwalk.Sdks;

namespace Granwalk.Game.Tests.Gameplay;

public sealed class ScreenTests : GameTest
{
    private readonly GameDriver _driver;

    public ScreenTests() => _driver = new GameDriver(Loop, Backend);

    [Theory]
    [InlineData(null, null, "SoundOn", "VibrationOn")]
    [InlineData(0, 1, "SoundOff", "VibrationOn")]
    [InlineData(1, 0, "SoundOn", "VibrationOff")]
    [InlineData(1, 2, "SoundOn", "VibrationOff")]
    public void TheSwitchPicturesShowTheStoredValues(int? sound, int? vibration, string soundPicture, string vibrationPicture)
    {
        // The values have to be in the store before Boot. The rows show that a missing value
        // counts as on, and that vibration is on only for 1: a stored 2 shows the off picture.
        Store("Sound", sound);
        Store("Vibration", vibration);
        _driver.Boot();
        _driver.TapButton("StartBtn");
        Assert.Equal(soundPicture, Picture("SoundBtn"));
        Assert.Equal(vibrationPicture, Picture("VibrationBtn"));
        // Showing the switches must not write defaults: a key that was missing before is still
        // missing now.
        Assert.Equal(sound is null, !PlayerPrefs.HasKey("Sound"));
        Assert.Equal(vibration is null, !PlayerPrefs.HasKey("Vibration"));
    }

    [Fact]
    public void PressingTheSwitchesStoresThemAndRepaints()
    {
        _driver.Boot();
        _driver.TapButton("StartBtn");

        _driver.TapButton("VibrationBtn");
        // The fallback of -1 tells a stored 0 apart from a key that was not written.
        Assert.Equal(0, PlayerPrefs.GetInt("Vibration", -1));
        Assert.Equal("VibrationOff", Picture("VibrationBtn"));
        var haptics = Haptics.PlayedCount;
        // Called directly while the switch is off, so the count of played haptics must not move.
        Managers.Game.PunchVibration();
        Assert.Equal(haptics, Haptics.PlayedCount);

        _driver.TapButton("VibrationBtn");
        Assert.Equal(1, PlayerPrefs.GetInt("Vibration", -1));
        Assert.Equal("VibrationOn", Picture("VibrationBtn"));

        var music = Backend.RecordedAudio.Calls.Count(c => c.Kind == "play" && c.Clip.Contains("Ingame", StringComparison.Ordinal));
        _driver.TapButton("SoundBtn");
        Assert.Equal(0, PlayerPrefs.GetInt("Sound", -1));
        Assert.Equal("SoundOff", Picture("SoundBtn"));
        _driver.TapButton("SoundBtn");
        Assert.Equal(1, PlayerPrefs.GetInt("Sound", -1));
        Assert.Equal("SoundOn", Picture("SoundBtn"));
        // Counted after both taps: switching off adds no play and switching on adds one, hence
        // music + 1.
        Assert.Equal(music + 1, Backend.RecordedAudio.Calls.Count(c => c.Kind == "play" && c.Clip.Contains("Ingame", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(7, "关卡7")]
    [InlineData(12, "关卡12")]
    public void TheStageLabelIsTheWordDirectlyFollowedByTheNumber(int stage, string label)
    {
        _driver.Boot();
        _driver.TapButton("StartBtn");
        // The number is handed straight to the label, so no stage 7 or 12 has to be loaded.
        Managers.Game.UiSetting!.NextStageText(stage);
        Assert.Equal(label, GameObject.Find("StageText")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void AReshownPopupRunsItsButtonOnce()
    {
        _driver.Boot();
        _driver.StartFromTitle();
        GameDriver.PutGrandMotherAtEnd();
        _driver.RunUntil(() => _driver.Popups().Contains("GameClear"), 3, "the clear");
        _driver.TapButton("NextStageBtn");
        _driver.TapButton("StartBtn");
        _driver.RunUntil(() => !Managers.Game.IsEnd, 30, "the walk of stage 2");
        GameDriver.PutGrandMotherAtEnd();
        _driver.RunUntil(() => _driver.Popups().Contains("GameClear"), 3, "the second clear");

        _driver.TapButton("NextStageBtn");
        // Two clears take the number from 1 to 2 to 3. If showing the popup again had added a
        // second handler, the last tap would have counted twice.
        Assert.Equal(3, Managers.Game.StageEvent);
        Assert.Equal(["UI_Setting", "Loading", "GameStart"], _driver.Popups());
    }

    /// <summary>
    /// Null leaves the key out of the store, which is a case of its own and not the same as 0.
    /// </summary>
    private static void Store(string key, int? value)
    {
        if (value is { } stored)
        {
            PlayerPrefs.SetInt(key, stored);
        }
    }

    private static string Picture(string button) => GameObject.Find(button)!.GetComponent<Image>()!.Sprite!.Name;
}
