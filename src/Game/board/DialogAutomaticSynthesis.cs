using System.Text.Json.Nodes;
using Common;
using Engine;
using Engine.Widgets;
using Script.Common.Sdk;

namespace Script.Game.Dialog;

/// <summary>Sells 300 seconds of automatic merging for one rewarded video.</summary>
public sealed class DialogAutomaticSynthesis : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonButtonAutomaticSynthesis = null!;
    public Text gmTextTimes = null!;
    public DialogReward2? scriptDialogReward2;
    private Action? _cancel;
    private Action? _exec;

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.HideUI(Node);
            Exit();
            _cancel?.Invoke();
        });
        gmButtonButtonAutomaticSynthesis.AddListener(() =>
        {
            Log.Info("点击自动合成");
            MainScene.PlaySound(SoundEffects.CLICK);
            var p = new JsonObject
            {
                [SdkClient.AD_TYPE] = SdkClient.AD_TYPE_REWARDED_VIDEO,
                ["auto"] = false,
                [SdkClient.REWARD_TYPE] = 2,
            };
            SdkClient.GetInstance().ShowAd(p.ToJsonString(), this);
        });
    }

    public void Show(Action cancel, Action exec)
    {
        OpenDialog();
        _cancel = cancel;
        _exec = exec;
        gmTextTimes.Content = "今日剩余<color='#FF1500'>" + CommonData.GetInstance().GetAutomaticSynthesisTimes() + "</color>次";
        CheckAdInterstitialfull();
        Enter();
    }

    public void OnLoadFailure(string adInfo) => MainScene.ShowToast("广告加载失败，请稍后在试");
    public void OnException(string adInfo) => MainScene.ShowToast("发生错误");

    public void OnClose(string adInfo)
    {
        Log.Info("OnClose");
        CloseDialog();
        if (!CloseInfo.OnReward(adInfo))
        {
            MainScene.ShowToast("视频未完整播放，领奖失败");
            return;
        }
        MainScene.ShowToast("自动合成增加+300秒");
        _exec?.Invoke();
    }

}
