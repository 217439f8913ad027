using System.Numerics;
using Common;
using Engine;
using Engine.Scene;
using Engine.Widgets;
using Script.Common;
using Script.Common.Utils;

namespace Script.Game.UI;

/// <summary>
/// The home panel: the board, the balances, the buy button, and the game's clock (its repeating timers).
/// </summary>
public sealed partial class Home : Component
{
    public Image? gmImageAvatar;
    public Button? gmButtonCoin;
    public Text gmTextTotalCoin = null!;
    public Text gmTextGenCoin = null!;
    public Text gmTextRedEnvelope = null!;
    public Text? gmTextIngots;
    public Text? gmTextAllTransferValue;
    public Text? gmTextSignProgress;
    public Button gmButtonBuy = null!;
    public Image gmImageBuyImage = null!;
    public Text gmTextBuyCoin = null!;
    public Text gmTextBuyLevel = null!;
    public Node gmRecycel = null!;
    public SyntheticArea scriptSyntheticArea = null!;
    public Node? gmGuide2, gmGuide3;
    public Text? gmTextLIngots;
    public Text? gmTextUserId;
    public Script.Game.Dialog.DialogRecycle scriptDialogRecycle = null!;
    public CoinFlightAnim scriptCoinFlightAnim = null!;
    public RedEnvelopeFlightAnim scriptRedEnvelopeFlightAnim = null!;
    public Node gmAnimStart = null!, gmCoinEnd = null!, gmRedEnd = null!;
    private bool initGame;

    private static CommonData Data => CommonData.GetInstance();

    public void Show()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        StartGame();
        MainScene.ShowUI(Node);
    }

    private void StartGame()
    {
        InitEvent();
        // The newcomer guide is not built yet: every player goes straight to the game.
        InitGame();
    }

    private void InitEvent()
    {
        gmButtonBuy.RemoveAllListeners();
        gmButtonBuy.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            BuyItem();
        });
        gmButtonCoin?.AddListener(() => MainScene.ShowToast("水果等级越高，生成金币越快"));
        RefreshAmount();
        RefreshAmountNetwork();
    }

    private void InitGame()
    {
        if (initGame) return;
        initGame = true;
        RefreshMyInfo();
        InvokeRepeating("RefreshMyInfo", RefreshMyInfo, 4, 4);
        RefreshBuyInfo();
        InvokeRepeating("RefreshBuyInfo", RefreshBuyInfo, 1, 1);
        InvokeRepeating("RefreshLIngots", RefreshLIngots, 1, 1);
    }

    public void RefreshMyInfo()
    {
        long coins = Data.GetCoin();
        long rate = scriptSyntheticArea.GetSecondGenCoin();
        Data.SetCurrentGenCoin(rate);
        gmTextTotalCoin.Content = UnitSizeUtils.GetUnit(coins);
        gmTextGenCoin.Content = UnitSizeUtils.GetUnit(rate) + "/秒";
        if (gmTextAllTransferValue != null) gmTextAllTransferValue.Content = getTotalAmount() + "元";
        if (gmTextSignProgress != null)
        {
            int v = Data.GetCurrentDayRewardedVideoTimes();
            gmTextSignProgress.Content = v > 9 ? "已打卡" : v + "/10 ";
        }
    }

    public int getTotalAmount()
    {
        int n = Data.ItemInfos.Count;
        int sum = 0;
        for (int level = 1; level < n; level++)
            if (Data.IsItemUnlock(level) && Data.ItemInfos.TryGetValue(level, out var info)) sum += info.amount;
        return sum;
    }

    public void RefreshAmount() => gmTextRedEnvelope.Content = Data.GetTotalRedPacket() + "元";

    /// <summary>Fetches the red-envelope balance from the game server (built with the server client).</summary>
    public void RefreshAmountNetwork() { }

    public void RefreshLIngots()
    {
        if (gmTextLIngots != null) gmTextLIngots.Content = Data.getLIngots().ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void PlayCoin() => scriptCoinFlightAnim.Play(gmAnimStart.WorldPosition, gmCoinEnd.WorldPosition);

    public void PlayRed()
    {
        scriptRedEnvelopeFlightAnim.Play(gmAnimStart.WorldPosition, gmRedEnd.WorldPosition);
        RefreshAmount();
    }

    /// <summary>The newcomer guide's check after a merge; the guide is not built yet.</summary>
    public void CheckGuide() { }

    // ---- recycle area ----

    public void ShowRecycle() => gmRecycel.SetActive(true);
    public void ReleaseRecycle() => gmRecycel.SetActive(false);

    public void CheckRecycle(Vector2 touchPosition, int position)
    {
        var box = gmRecycel.GetComponentInChildren<HitBox>();
        if (box == null || !box.Contains(touchPosition)) return;
        if (!Data.GameItems.TryGetValue(position, out var item)) return;
        scriptDialogRecycle.Show(item, () => { }, () => Sell(item));
    }

    private void Sell(Script.Common.Types.SyntheticItem item)
    {
        if (item.Level <= 0) return;
        Data.SetCoin(Data.recyclingPrice[item.Level] + Data.GetCoin());
        item.Level = 0;
        Data.UpdateGameItemsData();
        RefreshMyInfo();
        RefreshBuyInfo();
        PlayCoin();
    }
}
