using Common;
using Engine.Widgets;
using Script.Common;
using Script.Common.Sdk;

namespace Script.Game.Dialog;

/// <summary>The rabbit's offer: a red envelope from the server for a completed video.</summary>
public sealed class DialogMissRabbit : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonDoubleReceive = null!;
    public Button gmButtonOrdinaryReceive = null!;
    public UI.Home scriptHome = null!;
    public DialogReward2 scriptDialogReward2 = null!;
    private string _CurrentIncome = "";
    private Action? _close;

    protected override void Start()
    {
        gmButtonClose.AddListener(Decline);
        gmButtonDoubleReceive.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            RewardedVideo.Show(0, this);
        });
        // The second button reads "放弃奖励": it turns the offer down, the rabbit stays for later.
        gmButtonOrdinaryReceive.AddListener(Decline);
    }

    private void Decline()
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        CloseDialog();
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
        CloseDialog();
        if (!CloseInfo.OnReward(adInfo))
        {
            MainScene.ShowToast("视频未完整播放，领奖失败");
            return;
        }
        _CurrentIncome = CloseInfo.CurrentIncome(adInfo);
        StartRoutine(Api.GetInstance().RedPacket(2, CloseInfo.CustomAdId(adInfo), result =>
        {
            if (!RedPacketGrant.TryApply(result, out var current)) return;
            scriptDialogReward2.ShowRedEnvelope(() => _close?.Invoke(), current);
        }));
    }

    internal string CurrentIncome => _CurrentIncome;

}
