namespace Script.Game.Dialog;

/// <summary>
/// Announces a fruit level reached for the first time: records the unlock and its amount, asks the
/// server whether a red envelope comes with it, and reports the milestone levels to the SDK. The
/// server's envelope is claimed in the save with the unlock, so a request that fails is sent again
/// until the server answers; an answer that comes after the dialog has closed is still told, as a toast.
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
    // Which opening an answer belongs to: a late answer never dresses a later opening's panels.
    private int _opening;
    private bool _open;

    private static readonly int[] ReportedLevels = { 1, 8, 30, 40, 45, 48 };

    internal float Amount => _amount;

    protected override void Start()
    {
        gmButtonReceive.AddListener(() =>
        {
            _open = false;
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
        int opening = ++_opening;
        _open = true;
        // The claim is saved with the unlock and leaves once that is saved (the caller's action may enclose this one).
        var claims = MainScene.Claims;
        if (level is 2 or 3 or 4)
        {
            var claim = claims.AddGuide(level - 1);
            claims.SendWhenSaved(claim,
                granted: amount => { if (Showing(opening)) OnGuide(true); else claims.Arrived(claim, amount, toast: true); },
                declined: () => { if (Showing(opening)) OnGuide(false); });
        }
        else
        {
            HasReward = false;
            var claim = claims.Add(1, "0");
            claims.SendWhenSaved(claim, granted: current =>
            {
                bool showing = Showing(opening);
                float amount = OnRedPacket(current, showing);
                if (!showing && amount > 0) claims.Arrived(claim, current, toast: true);
            });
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

    /// <summary>
    /// Stores the level only when the answer is an object whose Code is the number -100. The kind
    /// is tested before TryGetInt32 because that call throws on other kinds; a failed request or
    /// any other answer changes nothing.
    /// </summary>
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

    private bool Showing(int opening) => _open && opening == _opening;

    /// <summary>The guide's answer for the opening on screen: "+5元" on the red-envelope panel, or the plain panel without its envelope.</summary>
    private void OnGuide(bool flag)
    {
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

    /// <summary>
    /// A granted level envelope (the balance is stored already): the amount is kept for the receive button,
    /// and shown when its opening is still on screen. Hands back the amount read.
    /// </summary>
    private float OnRedPacket(string current, bool showing)
    {
        _amount = float.TryParse(current, NumberStyles.Float, CultureInfo.InvariantCulture, out float a) && float.IsFinite(a) ? a : 0;
        if (!showing) return _amount;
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
        return _amount;
    }

}
