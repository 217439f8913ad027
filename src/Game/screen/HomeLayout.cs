using System.Numerics;
using Engine.Scene;
using Engine.Widgets;
using Script.Game.Dialog;

namespace Script.Game.UI;

/// <summary>The home panel's widgets: balances at the top, the board in the middle, the buy button below.</summary>
internal static class HomeLayout
{
    public static Home Build(Node canvas, Vector3 hidden)
    {
        var panel = Ui.Node(canvas, nameof(Home), hidden, Ui.W, Ui.H);
        var home = panel.AddComponent(new Home());
        Ui.Image(panel, "Bg", Ui.Bg, 0, 0, Ui.W, Ui.H);

        // Avatar and user id.
        var avatarBtn = Ui.Image(panel, "gmButtonAvatar", null, Ui.TopLeft(72, 78).X, Ui.TopLeft(72, 78).Y, 104, 104);
        avatarBtn.Color = Color4.White.WithAlpha(0.9f);
        avatarBtn.CornerRadius = 52;
        avatarBtn.Node.AddComponent(new Button());
        home.gmImageAvatar = Ui.Image(avatarBtn.Node, "gmImageAvatar", Ui.Avatar, 0, 0, 96, 96);
        home.gmTextUserId = Text(panel, "gmTextUserId", "", 72, 146, 130, 30, 20, Color4.White, Ui.DarkBrown);

        // Coin balance and rate.
        var coinBar = Ui.Sliced(panel, "gmButtonCoin", Ui.Bar, Ui.TopLeft(330, 62).X, Ui.TopLeft(330, 62).Y, 250, 60, 30);
        home.gmButtonCoin = coinBar.Node.AddComponent(new Button());
        var coinIcon = Ui.Image(coinBar.Node, "CoinIcon", Ui.Coin, -118, 0, 72, 72);
        home.gmTextTotalCoin = Ui.Text(coinBar.Node, "gmTextTotalCoin", "0", 18, -2, 190, 50, 34, Ui.Gold, Ui.DarkBrown);
        home.gmTextGenCoin = Text(panel, "gmTextGenCoin", "0/秒", 344, 112, 220, 34, 24, Color4.White, Ui.DarkBrown);

        // Red envelopes and ingots.
        var redBar = Ui.Sliced(panel, "RedEnvelopeBar", Ui.Bar, Ui.TopLeft(600, 62).X, Ui.TopLeft(600, 62).Y, 230, 60, 30);
        var redIcon = Ui.Image(redBar.Node, "RedIcon", Ui.RedEnvelope, -108, 0, 68, 68);
        home.gmTextRedEnvelope = Ui.Text(redBar.Node, "gmTextRedEnvelope", "0元", 14, -2, 170, 50, 30, Color4.White, Ui.DarkBrown);
        var ingotBar = Ui.Sliced(panel, "IngotBar", Ui.Bar, Ui.TopLeft(600, 138).X, Ui.TopLeft(600, 138).Y, 230, 60, 30);
        Ui.Image(ingotBar.Node, "IngotIcon", Ui.Ingot, -108, 0, 68, 68);
        home.gmTextLIngots = Ui.Text(ingotBar.Node, "gmTextLIngots", "0.00", 14, -2, 170, 50, 30, Ui.Gold, Ui.DarkBrown);

        // The board.
        var area = SyntheticAreaLayout.Build(panel, Ui.TopLeft(375, 692));
        home.scriptSyntheticArea = area;
        area.scriptHome = home;

        // Buy button with the offer.
        home.gmButtonBuy = Ui.Button(panel, "gmButtonBuy", Ui.BtnGreen, Ui.TopLeft(375, 1226).X, Ui.TopLeft(375, 1226).Y, 340, 132);
        var buy = home.gmButtonBuy.Node;
        var offer = Ui.Image(buy, "OfferBg", null, -108, -6, 104, 104);
        offer.Color = Color4.White.WithAlpha(0.35f);
        offer.CornerRadius = 24;
        home.gmImageBuyImage = Ui.Image(buy, "gmImageBuyImage", null, -108, -8, 92, 92, preserveAspect: true);
        home.gmTextBuyLevel = Ui.Text(buy, "gmTextBuyLevel", "LV.1", -108, 40, 100, 30, 22, Color4.White, Ui.GreenOutline);
        Ui.Text(buy, "BuyLabel", "购买", 48, -28, 160, 40, 32, Color4.White, Ui.GreenOutline);
        Ui.Image(buy, "BuyCoin", Ui.Coin, -8, 20, 42, 42);
        home.gmTextBuyCoin = Ui.Text(buy, "gmTextBuyCoin", "105", 66, 18, 130, 40, 32, Ui.Gold, Ui.GreenOutline, HAlign.Left);

        // Recycle area, shown while a fruit is dragged.
        var recycle = Ui.Image(panel, "gmRecycel", null, Ui.TopLeft(628, 1226).X, Ui.TopLeft(628, 1226).Y, 200, 150);
        recycle.Color = Color4.Hex("#d9412fdd");
        recycle.CornerRadius = 30;
        recycle.Node.AddComponent(new HitBox());
        Ui.Image(recycle.Node, "Icon", Ui.Recycle, 0, -18, 88, 88);
        Ui.Text(recycle.Node, "Label", "拖到这里回收", 0, 46, 190, 34, 22, Color4.White, Ui.DarkBrown);
        recycle.Node.SetActive(false);
        home.gmRecycel = recycle.Node;

        // Flight ends and the parts not built yet.
        home.gmAnimStart = area.gmStartAnim;
        home.gmCoinEnd = coinIcon.Node;
        home.gmRedEnd = redIcon.Node;
        area.gmRedEnvelopeFlightAnimEnd = redIcon.Node;
        area.gmWXAnimEnd = redIcon.Node;
        home.scriptCoinFlightAnim = FlightAnimLayout.Build<CoinFlightAnim>(panel, Ui.Coin, 10, 64);
        home.scriptRedEnvelopeFlightAnim = FlightAnimLayout.Build<RedEnvelopeFlightAnim>(panel, Ui.RedEnvelope, 8, 64);
        area.scriptRedEnvelopeFlightAnim = home.scriptRedEnvelopeFlightAnim;
        area.scriptWXFlightAnim = FlightAnimLayout.Build<WXFlightAnim>(panel, Ui.WeChat, 6, 64);
        home.scriptDialogRecycle = Ui.Node(canvas, nameof(DialogRecycle), hidden, 1, 1).AddComponent(new DialogRecycle());
        area.scriptDialogNewItemUnlock = Ui.Node(canvas, nameof(DialogNewItemUnlock), hidden, 1, 1).AddComponent(new DialogNewItemUnlock());
        area.scriptDialogReceiveDividends = Ui.Node(canvas, nameof(DialogReceiveDividends), hidden, 1, 1).AddComponent(new DialogReceiveDividends());
        area.scriptDialogGiftBag = Ui.Node(canvas, nameof(DialogGiftBag), hidden, 1, 1).AddComponent(new DialogGiftBag());
        area.scriptDialogRatio = Ui.Node(canvas, nameof(DialogRatio), hidden, 1, 1).AddComponent(new DialogRatio());
        return home;
    }

    private static Text Text(Node panel, string name, string content, float x, float y, float w, float h, float size, Color4 color, Color4 outline)
    {
        var p = Ui.TopLeft(x, y);
        return Ui.Text(panel, name, content, p.X, p.Y, w, h, size, color, outline);
    }
}
