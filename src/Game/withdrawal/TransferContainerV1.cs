using System.Text;

namespace Script.Game.UI;

/// <summary>
/// The withdrawal container: the red-envelope balance, the amount that can be withdrawn now, the ratio
/// ladder by level and the withdraw button. The server decides every figure; this only shows them.
/// </summary>
public sealed class TransferContainerV1 : Component
{
    public Text gmAmount = null!;
    public Text gmAmountDesc = null!;
    public Text gmTransferAmount = null!;
    public Template gmItem = null!;
    public Node gmItems = null!;
    public Text gmRule = null!;
    public Button gmButtonTransfer = null!;
    public DialogTransferSuccess scriptDialogTransferSuccess = null!;
    private string? _Amount;
    public DialogLoading scriptDialogLoading = null!;
    public Button gmButtonTransferRule = null!;
    /// <summary>Says that the figures are not the server's latest; a tap reloads them.</summary>
    public Text gmNetworkTip = null!;
    /// <summary>The withdraw button's label: "立即提现", or "重新加载" while nothing is known to withdraw.</summary>
    public Text gmButtonTransferLabel = null!;
    /// <summary>The ladder's card, hidden while there is no ladder to show.</summary>
    public Node gmLadderCard = null!;

    /// <summary>
    /// A decimal keeps the bound exact: 0.30 passes the check in Withdraw, 0.29 does not.
    /// </summary>
    public const decimal Minimum = 0.3m;
    private const int MaxRows = 20;
    private const int MaxTips = 10;
    private static readonly Color4 Current = new(255, 0, 0, 255);
    private static readonly Color4 Other = Color4.Hex("#B67D2E");

    public const string LoadingTip = "正在获取最新余额…";
    public const string FailedTip = "网络连接失败，显示的是上次的余额，点此重试";
    public const string WithdrawLabel = "立即提现";
    public const string ReloadLabel = "重新加载";
    public const string NoRules = "网络连接失败，暂时无法获取提现规则";
    /// <summary>Where no withdrawable amount is known: never a 0.00 the player would read as money lost.</summary>
    public const string Unknown = "--";

    // One withdrawal at a time: the button is locked from the tap until the SDK answers. The tap's
    // request id stays in the save until a payout is confirmed, so a retry after an answer that never
    // came (a time-out, a closed game) is paid once.
    private bool _transferring;
    // The figures on screen are the server's answer to the latest refresh.
    private bool _fresh;
    private bool _failed;

    public string? Amount => _Amount;
    public bool Transferring => _transferring;

    protected override void Start()
    {
        gmButtonTransferRule.RemoveAllListeners();
        gmButtonTransferRule.AddListener(() => SdkClient.GetInstance().Open(SdkClient.TRANSFER_RULE));
        gmButtonTransfer.RemoveAllListeners();
        gmButtonTransfer.AddListener(Withdraw);
        gmNetworkTip.Node.GetComponent<Button>()?.AddListener(() =>
        {
            if (!_failed) return;
            MainScene.PlaySound(SoundEffects.CLICK);
            RefreshData();
        });
        // Until the server answers, the balance is the last one the game was told, and the notice says so.
        gmAmount.Content = CommonData.GetInstance().GetTotalRedPacket() + "元";
        gmTransferAmount.Content = Unknown;
        ShowState();
        RefreshData();
    }

    public void RefreshData()
    {
        _failed = false;
        ShowState();
        StartRoutine(Api.GetInstance().RewardExplainSgV2(OnExplain));
    }

    /// <summary>The notice, the button's label and the empty cards, after what is known now.</summary>
    private void ShowState()
    {
        bool notice = !_fresh;
        gmNetworkTip.Node.SetActive(notice);
        gmNetworkTip.Content = _failed ? FailedTip : LoadingTip;
        gmAmountDesc.Node.SetActive(!notice);
        gmButtonTransferLabel.Content = _Amount == null && _failed ? ReloadLabel : WithdrawLabel;
        gmLadderCard.SetActive(gmItems.ChildCount > 0);
        if (_failed && gmRule.Content.Length == 0) gmRule.Content = NoRules;
    }

    private void OnExplain(Result result)
    {
        var e = result.Exception == null && result.Data is string text ? ReadExplain(text) : null;
        if (e == null)
        {
            // The balance is the last one the game was told, marked as such; the rest stays as it was.
            _fresh = false;
            _failed = true;
            gmAmount.Content = CommonData.GetInstance().GetTotalRedPacket() + "元";
            ShowState();
            return;
        }

        var data = CommonData.GetInstance();
        data.SetNewRatio(e.Ratio);
        // The server's balance is the game's balance: the home screen and a later failed refresh show it.
        data.SetTotalRedPacket(e.RedPacket);
        gmAmount.Content = e.RedPacket + "元";
        int pending = data.GetUpdateLevel();
        if (pending <= 0)
        {
            gmAmountDesc.Content = "当前解锁等级<color='red'>" + data.GetCurrentLevel().ToString(CultureInfo.InvariantCulture)
                + "级</color>,提现比例" + e.Ratio;
        }
        else
        {
            int a = 0;
            for (int i = 0; i < e.Ladder.Count; i++)
                if (e.Ladder[i].Ratio == e.Ratio) a = i;
            if (a + 1 < e.Ladder.Count)
                gmAmountDesc.Content = "把当前余额提完之后,提现比例变为<color='red'>" + e.Ladder[a + 1].Ratio + "</color>";
        }
        gmTransferAmount.Content = e.Amount + "元";
        _Amount = e.Amount;

        var rule = new StringBuilder();
        foreach (var tip in e.Tips) rule.Append(tip).Append('\n');
        gmRule.Content = rule.ToString();

        for (int i = 0; i < e.Ladder.Count; i++)
        {
            var row = gmItems.ChildCount == e.Ladder.Count ? gmItems.GetChild(i) : Template.Instantiate(gmItem, gmItems);
            var title = row.GetChild(0).GetComponent<Text>()!;
            var ratio = row.GetChild(1).GetComponent<Text>()!;
            title.Content = e.Ladder[i].Title;
            ratio.Content = e.Ladder[i].Ratio;
            var colour = e.Ladder[i].Ratio == e.Ratio ? Current : Other;
            title.Color = colour;
            ratio.Color = colour;
            row.GetChild(2).SetActive(i < e.Ladder.Count - 1);
        }

        _fresh = true;
        _failed = false;
        ShowState();
        LayoutSettle.Up(gmItems);

        // One report per refresh: a report per ladder row would multiply the answers and the refreshes they start.
        if (pending > 0)
        {
            string ratioNow = e.Ratio;
            SdkClient.GetInstance().UpdateLevel(pending, r => OnLevel(r, pending, ratioNow));
        }
    }

    /// <summary>
    /// Code 0 means the report was accepted, -100 keeps the level for a later refresh, and another
    /// code or an unreadable answer changes nothing.
    /// </summary>
    private void OnLevel(Result result, int level, string ratio)
    {
        if (result.Exception != null || result.Data is not string text) return;
        int? code = AnswerCode(text);
        var data = CommonData.GetInstance();
        if (code == 0)
        {
            // These four levels also store the ratio from before the report and set the
            // ShowRatioUI flag; level 31, for example, is only cleared.
            if (level is 30 or 40 or 45 or 48)
            {
                data.SetOldRatio(ratio);
                data.SetShowRatioUI(true);
            }
            // Must come before the refresh: OnExplain reads this level again, and a value still
            // above 0 would send the same report once more, round after round.
            data.SetUpdateLevel(0);
            RefreshData();
        }
        else if (code == -100)
        {
            data.SetUpdateLevel(level);
        }
    }

    private void Withdraw()
    {
        if (_transferring) return;
        if (_Amount == null)
        {
            // Nothing known to withdraw: the button reloads the figures instead of doing nothing.
            if (!_failed) return;
            MainScene.PlaySound(SoundEffects.CLICK);
            RefreshData();
            return;
        }
        if (!decimal.TryParse(_Amount, NumberStyles.Number, CultureInfo.InvariantCulture, out var amount)) return;
        var data = CommonData.GetInstance();
        var pending = data.GetPendingTransfer();
        // A withdrawal whose outcome never came is asked again whatever the screen now shows: the
        // other side answers with its first outcome, which may be the payout that made the balance small.
        if (pending == null && amount < Minimum)
        {
            MainScene.ShowToast("金额大于0.3元才能提现");
            return;
        }
        var (id, estimate) = pending ?? (Guid.NewGuid().ToString("N"), _Amount);
        if (pending == null)
        {
            // The id reaches the disk before the request leaves: a withdrawal that cannot be remembered is not sent.
            bool stored = false;
            if (!data.RunAction("withdrawal request", () => stored = data.SetPendingTransfer(id, estimate)) || !stored) return;
        }
        scriptDialogLoading.Show();
        _transferring = true;
        var request = new System.Text.Json.Nodes.JsonObject
        {
            ["wid"] = 31,
            ["openid"] = data.GetWeChatOpenId(),
            ["user_name"] = data.GetNickname(),
            ["request_id"] = id,
        };
        SdkClient.GetInstance().Transfer(request.ToJsonString(), result => OnTransfer(result, id, estimate));
    }

    private void OnTransfer(Result result, string id, string estimate)
    {
        _transferring = false;
        if (result.Exception != null || result.Data is not string text)
        {
            scriptDialogLoading.Hide();
            RefreshData();
            return;
        }
        var (code, msg, paid) = TransferAnswer(text);
        if (code != 0)
        {
            // The request id stays until a payout is confirmed: a refusal paid nothing under it, and an
            // answer lost on the way (the SDK's time-out) may hide a payout that only the same id finds.
            MainScene.ShowToast(Inbound.IsLine(msg, 64) ? msg! : "提现失败，请稍后再试");
            scriptDialogLoading.Hide();
            RefreshData();
            return;
        }
        var data = CommonData.GetInstance();
        if (data.GetPendingTransfer()?.Id == id) data.ClearPendingTransfer();
        if (paid == null)
        {
            Log.Warn("Transfer: the answer carries no usable amount, the first tap's figure is shown");
            paid = estimate.Length > 0 ? estimate : _Amount ?? Unknown;
        }
        data.AddStatWithdrawal(paid);
        scriptDialogTransferSuccess.Show(RefreshData, paid);
        scriptDialogLoading.Hide();
    }

    private static int? AnswerCode(string text) => TransferAnswer(text).code;

    /// <summary>"Code", "Msg" and the paid "Amount" of an SDK answer; an amount that is not a sum of money is none.</summary>
    private static (int? code, string? msg, string? amount) TransferAnswer(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, null, null);
            int? code = root.TryGetProperty("Code", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int v) ? v : null;
            string? msg = root.TryGetProperty("Msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            string? amount = null;
            if (root.TryGetProperty("Amount", out var a))
            {
                var t = a.ValueKind switch { JsonValueKind.String => a.GetString(), JsonValueKind.Number => a.GetRawText(), _ => null };
                if (Inbound.IsAmount(t)) amount = t;
                else Log.Warn("Transfer: refused amount " + Inbound.Quote(t ?? a.GetRawText()));
            }
            return (code, msg, amount);
        }
        catch (JsonException)
        {
            return (null, null, null);
        }
    }

    private static Explain? ReadExplain(string text)
    {
        try
        {
            return Explain.Read(text);
        }
        catch (JsonException ex)
        {
            Log.Info("RewardExplainSgV2: " + ex.Message);
            return null;
        }
    }

    /// <summary>The server's withdrawal figures, checked for form before anything is shown.</summary>
    private sealed record Explain(string RedPacket, string Amount, string Ratio, IReadOnlyList<(string Title, string Ratio)> Ladder, IReadOnlyList<string> Tips)
    {
        public static Explain? Read(string text)
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var code) || TextOf(code) != "0") return null;
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return null;
            string? red = Str(data, "redPacket"), amount = Str(data, "amount"), ratio = Str(data, "ratio");
            if (!Inbound.IsAmount(red) || !Inbound.IsAmount(amount) || !Inbound.IsRatio(ratio))
            {
                Log.Warn("RewardExplainSgV2: refused figures " + Inbound.Quote(red) + " " + Inbound.Quote(amount) + " " + Inbound.Quote(ratio));
                return null;
            }
            var ladder = new List<(string, string)>();
            if (data.TryGetProperty("levelConfigs", out var rows) && rows.ValueKind == JsonValueKind.Array)
                foreach (var row in rows.EnumerateArray())
                {
                    if (ladder.Count == MaxRows) break;
                    if (row.ValueKind != JsonValueKind.Object) continue;
                    string? t = Str(row, "title"), r = Str(row, "ratio");
                    if (Inbound.IsLine(t, 16) && Inbound.IsLine(r, 16)) ladder.Add((t!, r!));
                }
            var tips = new List<string>();
            if (data.TryGetProperty("tipBarList", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var tip in list.EnumerateArray())
                {
                    if (tips.Count == MaxTips) break;
                    if (tip.ValueKind == JsonValueKind.String && Inbound.IsLine(tip.GetString(), 80)) tips.Add(tip.GetString()!);
                }
            return new Explain(red!, amount!, ratio!, ladder, tips);
        }

        private static string? Str(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        private static string TextOf(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString() ?? "",
            JsonValueKind.Number => e.GetRawText(),
            _ => "",
        };
    }
}
