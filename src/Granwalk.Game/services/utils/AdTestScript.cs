using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Larkmoor;

/// <summary>Buttons of the ad test scene, one public operation per button; the scene names the buttons.</summary>
public sealed class AdTestScript : Behaviour
{
    public Button? interstitialButton;
    public Button? rewardedButton;
    public Button? bannerButton;
    public Button? tryButton;
    public Button? clearButton;
    public int stageNum = 1;

    /// <summary>Asks the pacer for an interstitial.</summary>
    public void OnClickIS() => TimeInterstitialShower.instance?.CheckTimeAndShowInterstitial("IS");

    /// <summary>Shows a rewarded video without a reward callback.</summary>
    public void OnClickRV() => AdsManager.instance?.ShowRewardedVideo(null, "RV");

    /// <summary>Shows the banner.</summary>
    public void OnClickBanner() => AdsManager.instance?.ShowBanner();

    /// <summary>Reports a try of the stage.</summary>
    public void TryStage(int stageNum) => EventsManager.instance?.TryStage(stageNum);

    /// <summary>Reports a clear of the stage.</summary>
    public void ClearStage(int stageNum) => EventsManager.instance?.ClearStage(stageNum);

    protected override void Start()
    {
        interstitialButton?.OnClick.AddListener(OnClickIS);
        rewardedButton?.OnClick.AddListener(OnClickRV);
        bannerButton?.OnClick.AddListener(OnClickBanner);
        tryButton?.OnClick.AddListener(() => TryStage(stageNum));
        clearButton?.OnClick.AddListener(() => ClearStage(stageNum));
    }
}
