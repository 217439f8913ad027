namespace Script.Game.UI;

/// <summary>
/// The statistics page, opened from the settings panel: the player's totals, the board's coins per
/// second over the last 24 hours of play and the merges of the last 14 days. It reads what the game
/// keeps and changes nothing.
/// </summary>
public sealed class Statistics : Component, IBackHandler
{
    public Node gmFrame = null!;
    public Button gmButtonClose = null!;
    public Text gmTextPlayTime = null!;
    public Text gmTextMerges = null!;
    public Text gmTextPurchases = null!;
    public Text gmTextCoinsEarned = null!;
    public Text gmTextVideos = null!;
    public Text gmTextRedEnvelopes = null!;
    public Text gmTextRedEnvelopeYuan = null!;
    public Text gmTextWithdrawals = null!;
    public Text gmTextWithdrawnYuan = null!;
    public Text gmTextHighestLevel = null!;
    public Text gmTextLevelReached = null!;
    public Image gmImageLevel = null!;
    public Node gmChartCoins = null!;
    public Node gmChartMerges = null!;
    public LineChartView CoinChart = null!;
    public BarChartView MergeChart = null!;
    private string? _before;
    private Action? _close;

    private static CommonData Data => CommonData.GetInstance();

    protected override void Start() => gmButtonClose.AddListener(Close);

    public void Show(Action? close = null)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _close = close;
        _before = Data.GetCurrentUI();
        MainScene.ShowUI(Node);
        Data.SetCurrentUI(nameof(Statistics));
        FitView();
        Refresh();
    }

    /// <summary>Reads every figure again.</summary>
    public void Refresh()
    {
        var data = Data;
        gmTextPlayTime.Content = ChartScale.PlayTime(data.GetStatPlaySeconds());
        gmTextMerges.Content = ChartScale.Value(Math.Max(0, data.GetSynthesisTimes()));
        gmTextPurchases.Content = ChartScale.Value(Math.Max(0, data.GetBuyTimes()));
        gmTextCoinsEarned.Content = ChartScale.Value(data.GetStatCoinsEarned());
        gmTextVideos.Content = ChartScale.Value(data.GetStatVideos());
        gmTextRedEnvelopes.Content = ChartScale.Value(data.GetStatRedEnvelopes()) + "个";
        gmTextRedEnvelopeYuan.Content = "共" + ChartScale.Yuan(data.GetStatRedEnvelopeYuan());
        gmTextWithdrawals.Content = ChartScale.Value(data.GetStatWithdrawals()) + "次";
        gmTextWithdrawnYuan.Content = "共" + ChartScale.Yuan(data.GetStatWithdrawnYuan());

        int level = Math.Clamp(data.GetCurrentLevel(), 1, SyntheticItem.TopLevel);
        gmTextHighestLevel.Content = level.ToString(CultureInfo.InvariantCulture) + "级";
        gmImageLevel.Sprite = Config.ItemPath + level.ToString(CultureInfo.InvariantCulture);
        gmTextLevelReached.Content = ReachedText(data.GetStatLevelReachedAt());

        CoinChart.Show(data.GetStatCoinRates());
        var today = TimeUtils.LocalNow().Date;
        var first = today.AddDays(-(BarChartView.Days - 1));
        var counts = new int[BarChartView.Days];
        for (int i = 0; i < counts.Length; i++) counts[i] = data.GetStatMerges(first.AddDays(i));
        MergeChart.Show(counts, first);
    }

    /// <summary>How much larger than at 100 % the page may draw and still lie whole in any window.</summary>
    public static readonly float MaxApparentScale =
        Math.Min((SceneTree.DesignHeight / 2 - 6) / StatisticsLayout.Reach, (SceneTree.DesignWidth / 2 - 6) / (StatisticsLayout.W / 2));

    // Above 100 % the game's edges leave the window; the page shrinks back just enough to stay whole,
    // so every figure and both charts can be read at any view scale.
    private void FitView()
    {
        float f = Math.Min(1, MaxApparentScale / Tree.ViewScale);
        gmFrame.LocalScale = new System.Numerics.Vector3(f, f, 1);
    }

    // The game's local clock at the stored moment: "1月3日 08:12", with the year when it is not this one's.
    private static string ReachedText(long? at)
    {
        if (at is not { } ms) return "";
        var now = TimeUtils.LocalNow();
        var then = now - TimeSpan.FromMilliseconds(Math.Clamp(TimeUtils.Timestamp() - ms, 0, 3_000_000_000_000));
        var format = then.Year == now.Year ? "M月d日 HH:mm" : "yyyy年M月d日";
        return then.ToString(format, CultureInfo.InvariantCulture);
    }

    private void Close()
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        MainScene.HideUI(Node);
        Data.SetCurrentUI(_before);
        _close?.Invoke();
    }

    /// <summary>The back key closes the page when it is the open one.</summary>
    public bool OnBack()
    {
        if (Data.GetCurrentUI() != nameof(Statistics) || !SceneTree.IsShownOnScreen(Node)) return false;
        gmButtonClose.Click();
        return true;
    }
}
