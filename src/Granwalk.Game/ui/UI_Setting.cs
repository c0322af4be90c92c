using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

/// <summary>
/// The settings overlay that stays open under every popup during play: the sound and vibration
/// switches, whose pictures follow the stored values, and the stage label.
/// </summary>
public sealed class UI_Setting : UI_Popup
{
    private const string SoundKey = "Sound";
    private const string VibrationKey = "Vibration";

    [SerializeField]
    private Sprite? _soundOff;

    [SerializeField]
    private Sprite? _soundOn;

    [SerializeField]
    private Sprite? _vibrationOff;

    [SerializeField]
    private Sprite? _vibrationOn;

    private readonly Action _showStage;
    private Text? _stageText;
    private bool _isVibration;
    private int _stage = -1;

    /// <summary>Caches the language handler, so the label follows a switch without allocating a delegate.</summary>
    public UI_Setting() => _showStage = ShowStage;

    /// <summary>
    /// Member names must match the child objects' names, since Bind searches by them; the values
    /// index the bound array.
    /// </summary>
    private enum Buttons
    {
        SoundBtn = 0,
        VibrationBtn = 1,
    }

    private enum Texts
    {
        StageText = 0,
    }

    /// <summary>Shows "关卡" directly followed by <paramref name="stage"/> (in English "Stage " and the number).</summary>
    public void NextStageText(int stage)
    {
        _stage = stage;
        ShowStage();
    }

    /// <summary>Shows the sound switch as stored now (the mute key changes it without a press here).</summary>
    public void ShowSound() => ShowPicture(Buttons.SoundBtn, PlayerPrefs.GetInt(SoundKey, 1) == 1 ? _soundOn : _soundOff);

    protected override void OnEnable() => GameText.Changed += _showStage;

    protected override void OnDisable() => GameText.Changed -= _showStage;

    protected override void Awake()
    {
        _isVibration = PlayerPrefs.GetInt(VibrationKey, 1) == 1;
        Bind<Button>(typeof(Buttons));
        GetButton((int)Buttons.SoundBtn)?.AddButtonEvent(SoundImg);
        GetButton((int)Buttons.VibrationBtn)?.AddButtonEvent(VibrationImg);
        Bind<Text>(typeof(Texts));
        _stageText = GetText((int)Texts.StageText);
        ShowSound();
        ShowPicture(Buttons.VibrationBtn, _isVibration ? _vibrationOn : _vibrationOff);
    }

    private void SoundImg()
    {
        Managers.Sound.SoundBtn();
        ShowSound();
    }

    private void ShowStage()
    {
        if (_stageText is not null && _stage >= 0)
        {
            _stageText.Value = GameText.Get("hud.stage") + _stage;
        }
    }

    private void VibrationImg()
    {
        // Keeps the value from before the flip: true here means the field turns false and 0 is
        // stored.
        var wasOn = _isVibration;
        _isVibration = !_isVibration;
        if (wasOn)
        {
            ShowPicture(Buttons.VibrationBtn, _vibrationOff);
            PlayerPrefs.SetInt(VibrationKey, 0);
        }
        else
        {
            ShowPicture(Buttons.VibrationBtn, _vibrationOn);
            PlayerPrefs.SetInt(VibrationKey, 1);
        }
    }

    private void ShowPicture(Buttons button, Sprite? picture)
    {
        // A missing button or Image leaves the picture unchanged without an error.
        if (GetButton((int)button)?.GetComponent<Image>() is { } image)
        {
            image.Sprite = picture;
        }
    }
}
