namespace Script.Game.UI;

/// <summary>
/// The free-coin button that takes the buy button's place when coins run short: its ring fills
/// towards the next price, and its video pays the next twelve prices and a red envelope.
/// </summary>
public sealed class FreeCoin : Component, IAdListener
{
    public Image gmImageProgress1 = null!;
    public DialogReward2 scriptDialogReward2 = null!;
    private long _reward;

    public bool IsShown => Node.ActiveSelf;

    public void Show()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
    }

    public void Hide()
    {
        if (Node.ActiveSelf) Node.SetActive(false);
    }

    protected override void Start()
    {
        Node.GetRequired<Button>().AddListener(() =>
        {
            Log.Info("点击免费领金币");
            VideoReward.Show(new VideoReward.Plan
            {
                Name = "free coins",
                AdParams = RewardedVideo.Params(0),
                Credit = _ =>
                {
                    var data = CommonData.GetInstance();
                    Log.Info("当前购买次数:" + data.GetBuyTimes().ToString(CultureInfo.InvariantCulture));
                    _reward = RewardedVideo.Prices(12);
                    data.AddCoin(_reward);
                    return new VideoPay(_reward, RedEnvelope: true);
                },
                Dialog = scriptDialogReward2,
            });
        });
        Refresh();
        InvokeRepeating("Refresh", Refresh, 1, 1);
    }

    private void Refresh()
    {
        var data = CommonData.GetInstance();
        float price = PriceUtils.GetPrice(data.GetBuyTimes());
        float coins = data.GetCoin();
        gmImageProgress1.FillAmount = Fill(coins, price);
    }

    /// <summary>coins / price rounded to two decimals, halves to even; full above 1.</summary>
    internal static float Fill(float coins, float price)
    {
        if (!(price > 0)) return 1;
        float ratio = coins / price;
        return Math.Min(1f, MathF.Round(ratio, 2, MidpointRounding.ToEven));
    }
}
