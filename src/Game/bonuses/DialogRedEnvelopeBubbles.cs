using Common;
using Engine;
using Engine.Widgets;
using Script.Common;
using Script.Common.Sdk;

namespace Script.Game.Dialog;

/// <summary>The dialog both red-envelope bubbles open: a red envelope from the server for a completed video.</summary>
public sealed class DialogRedEnvelopeBubbles : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonDoubleReceive = null!;
    public Button gmButtonOrdinaryReceive = null!;
    public Text? gmTextRewardValue;
    public UI.Home scriptHome = null!;
    public DialogReward2 scriptDialogReward2 = null!;
    private Action? _close;
    private string _CurrentIncome = "";

    protected override void Start()
    {
        gmButtonClose.AddListener(Decline);
        gmButtonDoubleReceive.AddListener(() => RewardedVideo.Show(0, this));
        // The second button reads "放弃奖励": it turns the offer down and the bubble stays.
        gmButtonOrdinaryReceive.AddListener(Decline);
    }

    private void Decline()
    {
        MainScene.HideUI(Node);
        MainScene.PlaySound(SoundEffects.CLICK);
        CommonData.GetInstance().SetCurrentUI(null);
        Exit();
    }

    public void Show(Action close)
    {
        OpenDialog();
        _close = close;
        CheckAdInterstitialfull();
        Enter();
    }

    public void OnClose(string adInfo)
    {
        Exit();
        MainScene.HideUI(Node);
        CommonData.GetInstance().SetCurrentUI(null);
        Log.Info("adInfo:" + adInfo);
        if (!CloseInfo.OnReward(adInfo))
        {
            MainScene.ShowToast("视频未完整播放，领奖失败");
            return;
        }
        _CurrentIncome = CloseInfo.CurrentIncome(adInfo);
        // The bubble that opened this dialog is the one the reward hides, even if the other is tapped meanwhile.
        var close = _close;
        StartRoutine(Api.GetInstance().RedPacket(2, CloseInfo.CustomAdId(adInfo), result =>
        {
            if (!RedPacketGrant.TryApply(result, out var current)) return;
            scriptDialogReward2.ShowRedEnvelope(() => close?.Invoke(), current);
        }));
    }

    internal string CurrentIncome => _CurrentIncome;

}
