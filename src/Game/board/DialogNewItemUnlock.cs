using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Common;
using Engine;
using Engine.Scene;
using Engine.Widgets;
using Script.Common;
using Script.Common.Sdk;
using Script.Common.Types;

namespace Script.Game.Dialog;

/// <summary>
/// Announces a fruit level reached for the first time: records the unlock and its amount, asks the
/// server whether a red envelope comes with it, and reports the milestone levels to the SDK.
/// </summary>
public sealed class DialogNewItemUnlock : BaseDialog, IAdListener
{
    public Text gmTextLevel = null!;
    public Text gmTextName = null!;
    public Text gmTextAmount = null!;
    public Image gmImagePrice = null!;
    public Button gmButtonReceive = null!;
    private Action? _close;
    public DialogReward2? scriptDialogReward2;
    public DialogRatio? scriptDialogRatio;
    public Node gmWXIcon = null!;
    public Node gmRPIcon = null!;
    public Node gmRW = null!;
    public Node gmW = null!;
    public Text gmTextR = null!;
    public Text gmTextW = null!;
    private float _amount;
    private Action? _receive;
    public bool HasReward = true;

    private static readonly int[] ReportedLevels = { 1, 8, 30, 40, 45, 48 };

    internal float Amount => _amount;

    protected override void Start()
    {
        gmButtonReceive.AddListener(() =>
        {
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(null);
            Exit();
            _close?.Invoke();
            Log.Info("_amount:" + _amount.ToString(CultureInfo.InvariantCulture) + "HasReward:" + HasReward);
            if (_amount > 0 || HasReward) _receive?.Invoke();
        });
    }

    public void Show(Action close, int level, Action receive)
    {
        HasReward = true;
        _receive = receive;
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.CheckAdInterstitialfull();
        _close = close;
        var data = CommonData.GetInstance();
        data.SetCurrentUI(DialogName);
        data.AddDialogEnterTimes();

        using var unlock = data.BeginAction("unlock");
        data.SetCurrentLevel(level);
        if (!data.ItemInfos.TryGetValue(level, out var info))
        {
            Log.Warn("DialogNewItemUnlock: no fruit-table row for level " + level);
            info = new ItemInfo("", Config.ItemPath + level, 0);
        }
        data.SetItemUnlock(level);

        // Each opening starts from the plain reward panel; the server's answer may swap it.
        gmRW.SetActive(false);
        gmW.SetActive(true);
        gmRPIcon.SetActive(true);
        gmWXIcon.SetActive(true);
        if (level is 2 or 3 or 4)
        {
            StartRoutine(Api.GetInstance().RewardGuide(OnGuide, level - 1));
        }
        else
        {
            HasReward = false;
            StartRoutine(Api.GetInstance().RedPacket(1, "0", OnRedPacket));
        }

        gmTextLevel.Content = "Lv." + Math.Min(level, SyntheticItem.TopLevel);
        gmTextName.Content = info.name;
        gmTextAmount.Content = "+" + info.amount + "元";
        gmTextW.Content = "+" + info.amount + "元";
        gmImagePrice.Sprite = Config.ItemPath + level;
        data.SetItemTotalAmount(data.GetItemTotalAmount() + info.amount);

        MainScene.ShowUI(Node);
        CheckAdInterstitialfull();
        Enter();

        if (Array.IndexOf(ReportedLevels, level) >= 0)
            SdkClient.GetInstance().UpdateLevel(level, result => OnLevelReported(level, result));
    }

    private static void OnLevelReported(int level, Result result)
    {
        if (result.Exception != null || result.Data is not string text) return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("Code", out var code)
                && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out int c) && c == -100)
                CommonData.GetInstance().SetUpdateLevel(level);
        }
        catch (JsonException e)
        {
            Log.Info("updateLevel: " + e.Message);
        }
    }

    private void OnGuide(Result result)
    {
        if (result.Exception != null) return;
        var node = result.Data as JsonNode;
        if (node is not JsonObject o || !o.TryGetPropertyValue("HasReward", out var has) || has is not JsonValue v) return;
        if (!v.TryGetValue(out bool flag)) return;
        HasReward = flag;
        if (flag)
        {
            gmW.SetActive(false);
            gmRW.SetActive(true);
            gmTextAmount.Content = "+5元";
            gmTextR.Content = "+5元";
        }
        else
        {
            gmW.SetActive(true);
            gmRW.SetActive(false);
            gmWXIcon.SetActive(true);
            gmRPIcon.SetActive(false);
        }
    }

    private void OnRedPacket(Result result)
    {
        if (result.Exception != null || result.Data is not string json) return;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            if (root.TryGetProperty("TotalRedPacket", out var total))
                CommonData.GetInstance().SetTotalRedPacket(total.ValueKind == JsonValueKind.String ? total.GetString() ?? "0" : total.GetRawText());
            string current = root.TryGetProperty("CurrentRedPacket", out var cur)
                ? cur.ValueKind == JsonValueKind.String ? cur.GetString() ?? "" : cur.GetRawText()
                : "";
            _amount = float.TryParse(current, NumberStyles.Float, CultureInfo.InvariantCulture, out float a) && float.IsFinite(a) ? a : 0;
        }
        catch (JsonException e)
        {
            Log.Info("RedPacket: " + e.Message);
            return;
        }
        if (_amount > 0)
        {
            gmW.SetActive(false);
            gmRW.SetActive(true);
            gmTextR.Content = "+" + _amount.ToString(CultureInfo.InvariantCulture) + "元";
        }
        else
        {
            gmRW.SetActive(false);
            gmW.SetActive(true);
            gmRPIcon.SetActive(false);
        }
    }

}
