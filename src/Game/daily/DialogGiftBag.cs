using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Common;
using Engine;
using Engine.Timing;
using Engine.Widgets;
using Script.Common;
using Script.Common.Sdk;
using Script.Common.Utils;
using Script.Game.UI;

namespace Script.Game.Dialog;

/// <summary>
/// The gift bag offered at merge milestones: a completed video pays eleven purchase prices of coins
/// and a red envelope from the server, shown together in the reward dialog.
/// </summary>
public sealed class DialogGiftBag : BaseDialog, IAdListener
{
    public Button gmButtonClose = null!;
    public Button gmButtonOpen = null!;
    private Action? _close;
    public DialogReward2 scriptDialogReward2 = null!;
    public Home? scriptHome;
    private string _CurrentIncome = "";
    private JsonObject? _paramsJson;
    private Engine.Timing.Routine? _showClose;

    internal string? ParamsJson => _paramsJson?.ToJsonString();

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            CommonData.GetInstance().SetCurrentUI(null);
            MainScene.HideUI(Node);
            Exit();
        });
        gmButtonOpen.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            var p = new JsonObject { [SdkClient.AD_TYPE] = SdkClient.AD_TYPE_REWARDED_VIDEO };
            if (_paramsJson != null) p[SdkClient.REWARD_TYPE] = _paramsJson[SdkClient.REWARD_TYPE]?.DeepClone();
            p["auto"] = false;
            SdkClient.GetInstance().ShowAd(p.ToJsonString(), this);
        });
    }

    public void Show(Action close, string paramsJson)
    {
        try
        {
            _paramsJson = JsonNode.Parse(paramsJson) as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Warn("DialogGiftBag: ad parameters are not JSON: " + e.Message);
            _paramsJson = null;
        }
        Open(close);
    }

    public void Show(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.CheckAdInterstitialfull();
        Open(close);
    }

    private void Open(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _close = close;
        CommonData.GetInstance().AddDialogEnterTimes();
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI(DialogName);
        gmButtonClose.Node.SetActive(false);
        StopRoutine(_showClose);
        _showClose = StartRoutine(ShowClose());
    }

    public IEnumerator ShowClose()
    {
        yield return new WaitSeconds(3);
        gmButtonClose.Node.SetActive(true);
    }

    public void OnClose(string adInfo)
    {
        MainScene.HideUI(Node);
        var data = CommonData.GetInstance();
        data.SetCurrentUI(null);
        Exit();
        if (!CloseInfo.OnReward(adInfo))
        {
            MainScene.ShowToast("视频未完整播放，领奖失败");
            return;
        }
        int b = data.GetBuyTimes();
        Log.Info("当前购买次数:" + b);
        long coin = 0;
        for (int i = 0; i <= 10; i++) coin = Saturating(coin, PriceUtils.GetPrice(b + i));
        using (data.BeginAction("gift bag")) data.AddCoin(coin);
        string coinText = coin.ToString(CultureInfo.InvariantCulture);
        StartRoutine(Api.GetInstance().RedPacket(2, CloseInfo.CustomAdId(adInfo), result => OnRedPacket(result, coinText)));
    }

    private void OnRedPacket(Result result, string coin)
    {
        if (result.Exception != null || result.Data is not string json)
        {
            Log.Info("RedPacket:" + (result.Exception?.ToString() ?? "no answer"));
            return;
        }
        Log.Info("RedPacket:" + json);
        string current;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            if (root.TryGetProperty("TotalRedPacket", out var total))
                CommonData.GetInstance().SetTotalRedPacket(total.ValueKind == JsonValueKind.String ? total.GetString() ?? "0" : total.GetRawText());
            current = root.TryGetProperty("CurrentRedPacket", out var cur)
                ? cur.ValueKind == JsonValueKind.String ? cur.GetString() ?? "" : cur.GetRawText()
                : "";
            _CurrentIncome = Inbound.IsMoney(current) ? current : "";
        }
        catch (JsonException e)
        {
            Log.Info("RedPacket:" + e.Message);
            return;
        }
        Log.Info("开始显示 showCoinR");
        scriptDialogReward2.ShowCoinR(() => _close?.Invoke(), coin, current);
    }

    private static long Saturating(long a, long b)
    {
        try { return checked(a + b); }
        catch (OverflowException) { return long.MaxValue; }
    }

    // The bag stays open for another try; the player is told why nothing played.
    public void OnLoadFailure(string adInfo) => MainScene.ShowToast("广告加载失败，请稍后再试");
    public void OnException(string adInfo) => MainScene.ShowToast("发生错误");
}
