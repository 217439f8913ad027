/*
 * Shows the withdrawal records panel and fills it from the server. Show brings the panel up, keeps
 * the caller's callback and calls Refresh, which clears the old rows and starts the request. The
 * answer comes to OnRecords, which turns usable entries into rows or, on a failed request, opens
 * the exception dialog. The close button hides the panel and then runs the callback.
 */
namespace Script.Game.UI;

/// <summary>The player's past withdrawals as the server reports them, reloaded at every show.</summary>
public sealed class TransferRecord : Component
{
    public Button gmButtonClose = null!;
    public Node gmVerticalLayoutGroupContent = null!;
    public Template gmItem = null!;
    public DialogException scriptDialogException = null!;
    private Action? _close;
    /// <summary>A friendly line while the list is empty.</summary>
    public Node? gmEmpty;

    public const string RowTitle = "丰收乐园提现";
    private const int MaxRows = 100;

    protected override void Start() => gmButtonClose.AddListener(() =>
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        MainScene.HideUI(Node);
        // Cleared before the callback runs, because the callback may name the next screen:
        // Transfer's sets "Transfer" again, and its back key works only under that name.
        CommonData.GetInstance().SetCurrentUI(null);
        _close?.Invoke();
    });

    public void Show(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _close = close;
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI("TransferRecord");
        Refresh();
    }

    public void Refresh()
    {
        // Runs from the last child down, since detaching a row shifts the indexes of those after
        // it.
        for (int i = gmVerticalLayoutGroupContent.ChildCount - 1; i >= 0; i--)
        {
            var row = gmVerticalLayoutGroupContent.GetChild(i);
            // Detaching takes the row out of ChildCount, which OnRecords later reads to decide
            // whether the list is empty.
            row.SetParent(null);
            row.Destroy();
        }
        // Hidden while the request runs, so that the cleared list is not taken for an empty
        // answer.
        gmEmpty?.SetActive(false);
        StartRoutine(Api.GetInstance().GetTransferRecord(OnRecords));
    }

    private void OnRecords(Result result)
    {
        if (result.Exception != null || result.Data is not string text)
        {
            scriptDialogException.Show(result.Exception?.Msg ?? "网络异常，请稍后再试", () => { }, () => _close?.Invoke());
            return;
        }
        Log.Info("resultData:" + text);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return;
            int n = 0;
            foreach (var record in doc.RootElement.EnumerateArray())
            {
                // Counts entries read, not rows made: if 3 of the first 100 are refused, 97 rows
                // appear and the 101st entry is not looked at.
                if (n++ == MaxRows) break;
                if (record.ValueKind != JsonValueKind.Object) continue;
                var amount = Line(record, "Amount");
                if (!IsAmountText(amount))
                {
                    Log.Warn("GetTransferRecord: refused amount " + Inbound.Quote(amount));
                    continue;
                }
                // The child indexes below are fixed by the gmItem template, so a change to its
                // child order must be made here too.
                var row = Template.Instantiate(gmItem, gmVerticalLayoutGroupContent);
                row.GetChild(1).GetComponent<Text>()!.Content = RowTitle;
                row.GetChild(2).GetComponent<Text>()!.Content = Line(record, "Createtime");
                row.GetChild(3).GetComponent<Text>()!.Content = amount;
                // Child 5 shows only for a whole-number State other than 0; a missing State, or
                // one sent as text, hides it.
                row.GetChild(5).SetActive(record.TryGetProperty("State", out var s) && s.ValueKind == JsonValueKind.Number
                    && s.TryGetInt32(out int state) && state != 0);
            }
            gmEmpty?.SetActive(gmVerticalLayoutGroupContent.ChildCount == 0);
            LayoutSettle.Up(gmVerticalLayoutGroupContent);
        }
        catch (JsonException e)
        {
            Log.Info("GetTransferRecord: " + e.Message);
        }
    }

    // A record's amount is shown as the server wrote it, with or without its unit.
    private static bool IsAmountText(string s) => Inbound.IsAmount(s.EndsWith('元') ? s[..^1] : s);

    /// <summary>
    /// Gives "" and not null for a missing, non-string or refused value, so IsAmountText can take
    /// the result as it is and a bad Createtime leaves its cell blank.
    /// </summary>
    private static string Line(JsonElement o, string name)
    {
        var s = o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        return Inbound.IsLine(s, 32) ? s! : "";
    }
}
