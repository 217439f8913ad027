using System.Globalization;
using Common;
using Engine.Widgets;
using Script.Common.Sdk;
using Script.Common.Utils;

namespace Script.Game.Dialog;

/// <summary>
/// The turtle's offer: a few coins at once, or for a video ten times the sale price of the highest
/// fruit reached; the reward dialog shows exactly what was credited.
/// </summary>
public sealed class DialogMrTurtle : BaseDialog, IAdListener
{
    public const int VideoMultiplier = 10;

    public Button gmButtonClose = null!;
    public Button gmButtonDoubleReceive = null!;
    public Button gmButtonOrdinaryReceive = null!;
    public Text gmTextRewardValue = null!;
    private Action? _close;
    private long _rewardValue;
    public DialogCongratulations? scriptDialogCongratulations;
    public DialogReward2 scriptDialogReward2 = null!;
    private string _CurrentIncome = "";

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.HideUI(Node);
            Exit();
        });
        gmButtonDoubleReceive.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            RewardedVideo.Show(1, this);
        });
        gmButtonOrdinaryReceive.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            CommonData.GetInstance().AddCoin(_rewardValue);
        });
    }

    public void Show(Action close)
    {
        OpenDialog();
        _close = close;
        _rewardValue = RandomUtils.Random.Next(100, 160);
        gmTextRewardValue.Content = UnitSizeUtils.GetUnit(_rewardValue);
        CheckAdInterstitialfull();
        Enter();
    }

    internal long RewardValue => _rewardValue;
    internal string CurrentIncome => _CurrentIncome;

    /// <summary>The video's coins: ten times the sale price of the highest level reached.</summary>
    internal static long VideoReward()
    {
        var data = CommonData.GetInstance();
        if (!data.recyclingPrice.TryGetValue(data.GetCurrentLevel(), out long v) || v <= 0) return 0;
        return v > long.MaxValue / VideoMultiplier ? long.MaxValue : v * VideoMultiplier;
    }

    public void OnClose(string adInfo)
    {
        _CurrentIncome = CloseInfo.CurrentIncome(adInfo);
        if (!CloseInfo.OnReward(adInfo))
        {
            MainScene.ShowToast("视频未完整播放，领奖失败");
            return;
        }
        long amount = VideoReward();
        CommonData.GetInstance().AddCoin(amount);
        scriptDialogReward2.ShowCoin(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.HideUI(Node);
            Exit();
            _close?.Invoke();
        }, amount.ToString(CultureInfo.InvariantCulture));
    }

    public void OnLoadFailure(string adInfo) => MainScene.ShowToast("广告加载失败");
    public void OnException(string adInfo) => MainScene.ShowToast("广告加载失败");
}
