using System.Text.Json.Nodes;
using Common;
using Engine.Widgets;
using Script.Common.Sdk;
using Script.Common.Utils;

namespace Script.Game.Dialog;

/// <summary>Offers a share of what the board earned while the game was closed, doubled by a video.</summary>
public sealed class DialogWelcomeBack : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonDoubleReceive = null!;
    public Button gmButtonOrdinaryReceive = null!;
    public Text gmTextRewardValue = null!;
    public Text gmTextTitle = null!;
    public DialogCongratulations scriptDialogCongratulations = null!;
    private long _rewardValue;
    private Action? _close;

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            _close?.Invoke();
        });
        gmButtonOrdinaryReceive.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.HideUI(Node);
            scriptDialogCongratulations.Show(() => _close?.Invoke(), "coin", _rewardValue);
        });
        gmButtonDoubleReceive.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            var p = new JsonObject
            {
                [SdkClient.AD_TYPE] = SdkClient.AD_TYPE_REWARDED_VIDEO,
                [SdkClient.REWARD_TYPE] = 1,
                ["auto"] = false,
            };
            SdkClient.GetInstance().ShowAd(p.ToJsonString(), this);
        });
    }

    public void Show(Action close, long leftTime, long rewardValue)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.CheckAdInterstitialfull();
        _close = close;
        CommonData.GetInstance().AddDialogEnterTimes();
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI(DialogName);
        CheckAdInterstitialfull();
        _rewardValue = rewardValue;
        gmTextRewardValue.Content = UnitSizeUtils.GetUnit(rewardValue);
        gmTextTitle.Content = "您已离线" + TimeUtils.LeftTime(leftTime) + ",您离开的这段时间，小水果们一共为您赚钱";
    }

    internal long RewardValue => _rewardValue;

    public void OnClose(string adInfo)
    {
        // Any close of the video, watched to the end or not, doubles the reward.
        MainScene.HideUI(Node);
        CommonData.GetInstance().SetCurrentUI(null);
        scriptDialogCongratulations.Show(() => _close?.Invoke(), "coin", 2 * _rewardValue);
    }

}
