/*
 * Loads the withdrawal figures from the server, shows them and runs the withdraw button. Start and
 * later RefreshData calls ask Api for the figures; OnExplain has Explain.Read check the JSON, then
 * fills the texts and ladder rows and keeps the amount in _Amount for Withdraw. If CommonData
 * holds a level still to be reported, OnExplain reports it as well, and an accepted report clears
 * that level and refreshes once more. Withdraw sends one request through SdkClient and, on code 0,
 * opens the success dialog with RefreshData as its callback.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Common;
using Engine;
using Engine.Scene;
using Engine.Widgets;
using Script.Common;
using Script.Common.Sdk;
using Script.Common.Utils;
using Script.Game;
using Script.Game.Dialog;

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
    /// <summary>
    /// Null until the first accepted answer, so Withdraw does nothing before there is an amount. A
    /// failed refresh leaves the last value in place.
    /// </summary>
    private string? _Amount;
    public DialogLoading scriptDialogLoading = null!;
    public Button gmButtonTransferRule = null!;

    /// <summary>
    /// A decimal keeps the bound exact: 0.30 passes the check in Withdraw, 0.29 does not.
    /// </summary>
    public const decimal Minimum = 0.3m;
    private const int MaxRows = 20;
    private const int MaxTips = 10;
    private static readonly Color4 Current = new(255, 0, 0, 255);
    private static readonly Color4 Other = Color4.Hex("#B67D2E");

    // One withdrawal at a time: the button is locked from the tap until the SDK answers, and the
    // request id lets the other side pay a retried tap only once.
    private bool _transferring;

    public string? Amount => _Amount;
    public bool Transferring => _transferring;

    protected override void Start()
    {
        // Clearing first leaves each button with one handler, so a tap cannot run Withdraw twice.
        gmButtonTransferRule.RemoveAllListeners();
        gmButtonTransferRule.AddListener(() => SdkClient.GetInstance().Open(SdkClient.TRANSFER_RULE));
        gmButtonTransfer.RemoveAllListeners();
        gmButtonTransfer.AddListener(Withdraw);
        // The first load happens here; Transfer.Show refreshes only a container that already
        // exists.
        RefreshData();
    }

    public void RefreshData() => StartRoutine(Api.GetInstance().RewardExplainSgV2(OnExplain));

    /// <summary>
    /// A failed call, an answer that is not text, bad JSON and refused figures all return before
    /// the first assignment, so the screen keeps what it showed last.
    /// </summary>
    private void OnExplain(Result result)
    {
        if (result.Exception != null || result.Data is not string text) return;
        Explain? e;
        try
        {
            e = Explain.Read(text);
        }
        catch (JsonException ex)
        {
            Log.Info("RewardExplainSgV2: " + ex.Message);
            return;
        }
        if (e == null) return;

        var data = CommonData.GetInstance();
        data.SetNewRatio(e.Ratio);
        gmAmount.Content = e.RedPacket + "元";
        // Above 0, a level waits to be reported: the text then announces the next ratio instead of
        // the present one, and the report goes out at the end.
        int pending = data.GetUpdateLevel();
        if (pending <= 0)
        {
            gmAmountDesc.Content = "当前解锁等级<color='red'>" + data.GetCurrentLevel().ToString(CultureInfo.InvariantCulture)
                + "级</color>,提现比例" + e.Ratio;
        }
        else
        {
            // Finds the rung of the present ratio; the last match wins, and no match leaves rung
            // 0. With ratios 10%, 20%, 30% and a present 20%, a is 1 and the text names 30%. On
            // the top rung there is no next ratio and the text stays as it was.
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
            // On the first fill gmItems is empty, so each pass adds a row: with 3 rungs the count
            // is 0, 1, 2 at the three checks. A refresh that again brings 3 rungs finds 3 children
            // and reuses them by index.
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

        LayoutSettle.Up(gmItems);

        // One report per refresh: a report per ladder row would multiply the answers and the refreshes they start.
        if (pending > 0)
        {
            // Captured together with pending, so OnLevel gets the level and ratio this report was
            // sent with, even if CommonData has changed since.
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
        if (_Amount == null || _transferring) return;
        if (!decimal.TryParse(_Amount, NumberStyles.Number, CultureInfo.InvariantCulture, out var amount)) return;
        if (amount < Minimum)
        {
            MainScene.ShowToast("金额大于0.3元才能提现");
            return;
        }
        var data = CommonData.GetInstance();
        scriptDialogLoading.Show();
        _transferring = true;
        // A refresh may replace _Amount before the answer comes, so the success dialog gets the
        // amount as it stood at the tap.
        string paid = _Amount;
        // The amount is not part of the request. The request_id is new for each tap that gets this
        // far.
        var request = new System.Text.Json.Nodes.JsonObject
        {
            ["wid"] = 31,
            ["openid"] = data.GetWeChatOpenId(),
            ["user_name"] = data.GetNickname(),
            ["request_id"] = Guid.NewGuid().ToString("N"),
        };
        SdkClient.GetInstance().Transfer(request.ToJsonString(), result =>
        {
            // Unlocked ahead of the checks, so a failed answer cannot leave the button locked.
            _transferring = false;
            if (result.Exception != null || result.Data is not string text)
            {
                scriptDialogLoading.Hide();
                return;
            }
            var (code, msg) = TransferAnswer(text);
            // A null code, from an unreadable answer, also differs from 0 and so counts as a
            // failure.
            if (code != 0)
            {
                MainScene.ShowToast(Inbound.IsLine(msg, 64) ? msg! : "提现失败，请稍后再试");
                scriptDialogLoading.Hide();
                return;
            }
            scriptDialogTransferSuccess.Show(RefreshData, paid);
            scriptDialogLoading.Hide();
        });
    }

    private static int? AnswerCode(string text) => TransferAnswer(text).code;

    /// <summary>
    /// Reads the two fields that transfer and level answers share. Each is null on its own when
    /// missing or of another type: a Code sent as the text "0" gives null, since only a JSON number
    /// counts. Text that is not JSON gives null for both.
    /// </summary>
    private static (int? code, string? msg) TransferAnswer(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, null);
            int? code = root.TryGetProperty("Code", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int v) ? v : null;
            string? msg = root.TryGetProperty("Msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            return (code, msg);
        }
        catch (JsonException)
        {
            return (null, null);
        }
    }

    /// <summary>The server's withdrawal figures, checked for form before anything is shown.</summary>
    private sealed record Explain(string RedPacket, string Amount, string Ratio, IReadOnlyList<(string Title, string Ratio)> Ladder, IReadOnlyList<string> Tips)
    {
        /// <summary>
        /// Gives null for a refused answer and lets the JsonException from Parse reach OnExplain.
        /// All three figures must pass their checks, while a bad ladder row or tip is merely left
        /// out.
        /// </summary>
        public static Explain? Read(string text)
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var code) || TextOf(code) != "0") return null;
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return null;
            string? red = Str(data, "redPacket"), amount = Str(data, "amount"), ratio = Str(data, "ratio");
            if (!Inbound.IsMoney(red) || !Inbound.IsMoney(amount) || !Inbound.IsRatio(ratio))
            {
                Log.Warn("RewardExplainSgV2: refused figures " + Inbound.Quote(red) + " " + Inbound.Quote(amount) + " " + Inbound.Quote(ratio));
                return null;
            }
            var ladder = new List<(string, string)>();
            if (data.TryGetProperty("levelConfigs", out var rows) && rows.ValueKind == JsonValueKind.Array)
                foreach (var row in rows.EnumerateArray())
                {
                    // Counts accepted rows, so refused ones do not use up a place.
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

        /// <summary>
        /// Brings text and number to one form, so a code of 0 and one of "0" are both accepted.
        /// </summary>
        private static string TextOf(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString() ?? "",
            JsonValueKind.Number => e.GetRawText(),
            _ => "",
        };
    }
}
