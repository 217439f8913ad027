namespace Script.Game.Dialog;

/// <summary>Tells the player what a reward brought: coins, a red envelope, or both. The caller has credited it.</summary>
public sealed class DialogReward2 : BaseDialog
{
    public Button gmButtonReceiver = null!;
    public Node gmR = null!, gmI = null!, gmRI = null!, gmCI = null!, gmC = null!, gmCR = null!;
    private Action? _close;
    // The open dialog this one came over, and the one-part path it is looked up by.
    private string? _beneath;
    private readonly string[] _beneathPath = new string[1];

    /// <summary>
    /// Built on first use, since the node fields are filled only after the component has been
    /// constructed.
    /// </summary>
    private Node[]? _blocks;
    // A reward shown again (the same free-coin amount, say) keeps its text.
    private readonly ValueText<string> _coinText = new(CoinText), _redText = new(RedText);
    private Node[] Blocks => _blocks ??= [gmR, gmI, gmRI, gmCI, gmC, gmCR];

    protected override void Start()
    {
        gmButtonReceiver.AddListener(() =>
        {
            MainScene.HideUI(Node);
            CommonData.GetInstance().SetCurrentUI(StillOpenBeneath());
            Exit();
            _close?.Invoke();
        });
    }

    public void ShowRedEnvelope(Action close, string redEnvelope)
    {
        Open(close, gmR);
        SetText(gmR, 1, _redText.Of(redEnvelope));
    }

    public void ShowCoin(Action close, string coinn)
    {
        Open(close, gmC);
        SetText(gmC, 1, _coinText.Of(coinn));
    }

    public void ShowCoinR(Action close, string coin, string redAmount)
    {
        Open(close, gmCR);
        SetText(gmCR, 1, _coinText.Of(coin));
        SetText(gmCR, 3, _redText.Of(redAmount));
    }

    private void Open(Action close, Node block)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _close = close;
        var current = CommonData.GetInstance().GetCurrentUI();
        if (current != DialogName) _beneath = current;
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI(DialogName);
        MainScene.CheckAdInterstitialfull();
        foreach (var b in Blocks) b.SetActive(b == block);
    }

    // A reward can come over a dialog the player opened meanwhile (a wheel closed while it turned pays
    // when its spin ends): that dialog is the open one again afterwards, if it is still on screen.
    private string? StillOpenBeneath()
    {
        var beneath = _beneath;
        _beneath = null;
        if (beneath == null || Node.Tree is not { } tree) return null;
        _beneathPath[0] = beneath;
        return NodePath.Count(tree.Root, _beneathPath, out var node) == 1 && SceneTree.IsShownOnScreen(node!) ? beneath : null;
    }

    private static void SetText(Node block, int child, string text) => block.GetChild(child).GetRequired<Text>().Content = text;

    /// <summary>
    /// Text that is not a whole number, such as "1.5" or an empty string, counts as 0.
    /// </summary>
    internal static string CoinText(string coin) =>
        "+" + UnitSizeUtils.GetUnit(long.TryParse(coin, NumberStyles.Integer, CultureInfo.InvariantCulture, out long c) ? c : 0);

    /// <summary>
    /// Two decimals, so "1.5" gives "+1.50元". Unreadable text, zero and negative amounts show as
    /// 0.01; !(a &gt; 0) also catches NaN, which a &lt;= 0 would let through.
    /// </summary>
    internal static string RedText(string amount)
    {
        if (!float.TryParse(amount, NumberStyles.Float, CultureInfo.InvariantCulture, out float a) || !(a > 0)) a = 0.01f;
        return "+" + a.ToString("F", CultureInfo.InvariantCulture) + "元";
    }
}
