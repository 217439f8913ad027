namespace Script.Game.UI;

public sealed partial class Home
{
    public void BuyItem()
    {
        // A purchase needs a slot it can fill: empty and not held by an automatic merge.
        if (!scriptSyntheticArea.IsEmptyArea() || !scriptSyntheticArea.HasBuySlot())
        {
            MainScene.ShowToast("没有空位了，请先合成或者拖动回收");
            return;
        }
        int offered = BuyUtils.GetItemLevel(Data.GetCurrentLevel());
        long price = PriceUtils.GetPurchasePrice(Data.GetBuyTimes(), offered);
        long coins = Data.GetCoin();
        RefreshMyInfo();
        if (coins - price <= 0)
        {
            MainScene.ShowToast("金币不足，先获取金币");
            return;
        }
        // Paying, placing the fruit and counting the purchase are saved together or not at all.
        _purchase = (coins - price, offered);
        Data.RunAction("buy", _buy ??= Purchase);
        scriptSyntheticArea.RefreshItems();
        RefreshMyInfo();
        RefreshBuyInfo();
    }

    // The purchase under way: one delegate serves every purchase.
    private (long CoinsLeft, int Offered) _purchase;
    private Action? _buy;

    private void Purchase()
    {
        if (gmGuide3 != null && gmGuide3.ActiveInHierarchy)
        {
            gmGuide3.SetActive(false);
            Data.SetGuide(3);
            gmGuide2?.SetActive(true);
        }
        Data.SetCoin(_purchase.CoinsLeft);
        scriptSyntheticArea.Buy(_purchase.Offered);
        Data.AddBuyTimes();
        Data.AddBuyLevelTimes(Data.GetCurrentLevel());
    }

    public void RefreshBuyInfo()
    {
        int offered = BuyUtils.GetItemLevel(Data.GetCurrentLevel());
        var price = _buyPriceText.Of(PriceUtils.GetPurchasePrice(Data.GetBuyTimes(), offered));
        // By value: the label keeps the string it had when an equal one is set, so a reference check would re-centre every second.
        if (price != gmTextBuyCoin.Content)
        {
            gmTextBuyCoin.Content = price;
            HomeLayout.CentreBuyPrice(gmTextBuyCoin);
        }
        gmTextBuyLevel.Content = _buyLevelText.Of(offered);
        if (offered != 0) gmImageBuyImage.Sprite = _buyPicture.Of(offered);
    }

    private readonly UnitText _buyPriceText = new();
    private readonly ValueText<int> _buyLevelText = new(level => "LV." + level);
    private readonly ValueText<int> _buyPicture = new(level => Config.ItemPath + level);
}
