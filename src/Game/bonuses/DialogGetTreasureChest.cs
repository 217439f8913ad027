using System.Globalization;
using Common;
using Engine;
using Engine.Widgets;
using Script.Common;
using Script.Common.Sdk;
using Script.Common.Utils;

namespace Script.Game.Dialog;

/// <summary>The treasure chest's offer: a video for coins (4 in 9) or a red envelope, at most today's remaining count.</summary>
public sealed class DialogGetTreasureChest : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonReceive = null!;
    public Text gmTextTimes = null!;
    public UI.Home scriptHome = null!;
    public DialogReward2 scriptDialogReward2 = null!;
    private string _CurrentIncome = "";
    private Action? _close;

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.PlaySound(SoundEffects.CLICK);
            Exit();
            _close?.Invoke();
        });
        gmButtonReceive.AddListener(() =>
        {
            // The day's count is shown to the player, so a count used up refuses the video.
            if (CommonData.GetInstance().GetTreasureChestTimes() <= 0)
            {
                MainScene.ShowToast("今日宝箱次数已用完，明天再来吧");
                return;
            }
            int r = RandomUtils.Random.Next(0, 9);
            RewardedVideo.Show(r < 4 ? 1 : 0, this);
        });
    }

    public void Show(Action close)
    {
        OpenDialog();
        _close = close;
        CheckAdInterstitialfull();
        Enter();
        gmTextTimes.Content = "今日剩余次数:" + CommonData.GetInstance().GetTreasureChestTimes().ToString(CultureInfo.InvariantCulture);
    }

    public void OnClose(string adInfo)
    {
        CloseDialog();
        MainScene.PlaySound(SoundEffects.CLICK);
        var data = CommonData.GetInstance();
        _CurrentIncome = CloseInfo.CurrentIncome(adInfo);
        bool rewarded = CloseInfo.OnReward(adInfo);
        bool coinPrize = rewarded && CloseInfo.RewardType(adInfo) == "1";
        long coins = coinPrize ? RewardedVideo.Prices(11) : 0;
        using (data.BeginAction("treasure chest"))
        {
            data.SetTreasureChestTimes(Math.Max(0, data.GetTreasureChestTimes() - 1));
            if (coinPrize) data.AddCoin(coins);
        }
        if (!rewarded)
        {
            MainScene.ShowToast("视频未完整播放，领奖失败");
            return;
        }
        if (coinPrize)
        {
            Log.Info("添加金币");
            scriptDialogReward2.ShowCoin(() => { }, coins.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Log.Info("添加红包");
        StartRoutine(Api.GetInstance().RedPacket(2, CloseInfo.CustomAdId(adInfo), result =>
        {
            if (result.Exception != null) return;
            if (!RedPacketGrant.TryApply(result, out var current)) return;
            scriptDialogReward2.ShowRedEnvelope(() => _close?.Invoke(), current);
        }));
    }

    internal string CurrentIncome => _CurrentIncome;

}
