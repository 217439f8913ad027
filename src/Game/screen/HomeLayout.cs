/*
 * Builds the home panel's node tree in code and stores each widget in the Home component that
 * drives it. Build makes the panel and the component first, then the section methods add widgets
 * and fill Home's fields, and last come the other panels, dialogs and guide overlays. The order
 * matters: Flights reads nodes that TopBar and the board area have made, and later steps read
 * dialogs set by earlier ones. Home and the board area share several dialogs and animations, so
 * both must be given the same object.
 */
namespace Script.Game.UI;

/// <summary>
/// The home panel's widgets: balances along the top, activity buttons down both sides of the board,
/// the buy button (or the free-coin button) at the bottom with the automatic merge and the recycle area.
/// </summary>
internal static class HomeLayout
{
    /// <summary>
    /// Dialogs the caller has already built and hands in. Build stores three of them on Home and
    /// passes the whole record on to WithdrawalLayout; Exception may be left out.
    /// </summary>
    public sealed record Dialogs(DialogLoading Loading, DialogWelcomeBack WelcomeBack, DialogCongratulations Congratulations,
        DialogException? Exception = null);

    public static Home Build(Node canvas, Vector3 hidden, Dialogs dialogs)
    {
        var panel = Ui.Node(canvas, nameof(Home), hidden, Ui.W, Ui.H);
        // Added before any widget exists, so that the section methods have a component to store
        // their nodes in. Its fields are still null at this point.
        var home = panel.AddComponent(new Home());
        Ui.Image(panel, "Bg", Ui.Bg, 0, 0, Ui.W, Ui.H);
        home.scriptDialogLoading = dialogs.Loading;
        home.scriptDialogWelcomeBack = dialogs.WelcomeBack;
        home.scriptDialogCongratulations = dialogs.Congratulations;

        TopBar(panel, home);
        var area = SyntheticAreaLayout.Build(panel, Ui.TopLeft(375, 706));
        home.scriptSyntheticArea = area;
        // The link goes both ways: Home calls the area to refresh the board and read its rate, and
        // the area can reach Home through this field.
        area.scriptHome = home;
        SideButtons(panel, home);
        BottomBar(panel, home);
        Flights(panel, home, area);
        // Full-screen panels before the dialogs that open over them.
        WithdrawalLayout.Build(canvas, hidden, home, dialogs);
        StandIns(canvas, hidden, home, area);
        // Works only after the two calls above: scriptMyFruit must be set by now, and
        // scriptDialogUnlock is assigned in StandIns.
        home.scriptMyFruit.scriptDialogUnlock = home.scriptDialogUnlock;
        GuideLayout.Overlays(panel, home, area);
        return home;
    }

    private static Vector3 At(float x, float y) => Ui.TopLeft(x, y);

    private static void TopBar(Node panel, Home home)
    {
        var p = At(70, 70);
        // A radius of 52 on a 104-unit square makes a circle. The 94-unit photo inside leaves a
        // ring of 5 units, and Home loads the picture with round: true so that its corners stay
        // within the ring.
        var avatarBg = Ui.Image(panel, "gmButtonAvatar", null, p.X, p.Y, 104, 104);
        avatarBg.Color = Color4.White.WithAlpha(0.95f);
        avatarBg.CornerRadius = 52;
        home.gmButtonAvatar = avatarBg.Node.AddComponent(new Button());
        avatarBg.Node.AddComponent(new ButtonHandler());
        home.gmImageAvatar = Ui.Image(avatarBg.Node, "gmImageAvatar", Ui.Avatar, 0, 0, 94, 94);
        p = At(70, 140);
        home.gmTextUserId = Ui.Text(panel, "gmTextUserId", "", p.X, p.Y, 136, 30, 20, Color4.White, Ui.DarkBrown, HAlign.Center, FontFace.Plain);

        p = At(330, 56);
        var coinBar = Ui.Sliced(panel, "gmButtonCoin", Ui.Bar, p.X, p.Y, 250, 60, 30);
        home.gmButtonCoin = coinBar.Node.AddComponent(new Button());
        var coinIcon = Ui.Image(coinBar.Node, "CoinIcon", Ui.Coin, -118, 0, 72, 72);
        home.gmCoinEnd = coinIcon.Node;
        home.gmTextTotalCoin = Ui.Text(coinBar.Node, "gmTextTotalCoin", "0", 18, -2, 190, 50, 34, Ui.Gold, Ui.DarkBrown);
        p = At(344, 106);
        home.gmTextGenCoin = Ui.Text(panel, "gmTextGenCoin", "0/秒", p.X, p.Y, 220, 34, 24, Color4.White, Ui.DarkBrown);

        p = At(600, 56);
        var redBar = Ui.Sliced(panel, "gmButtonRedEnvelopeTransfer", Ui.Bar, p.X, p.Y, 236, 60, 30);
        home.gmButtonRedEnvelopeTransfer = redBar.Node.AddComponent(new Button());
        home.gmRedEnd = Ui.Image(redBar.Node, "RedIcon", Ui.RedEnvelope, -110, 0, 68, 68).Node;
        // This text spans -74 to 30 from the bar's centre. It fits between the icon, which ends at
        // -76, and the tag, which starts at 40, so widening any of the three makes them overlap.
        home.gmTextRedEnvelope = Ui.Text(redBar.Node, "gmTextRedEnvelope", "0元", -22, -2, 104, 50, 30, Color4.White, Ui.DarkBrown);
        Tag(redBar.Node, "提现", Ui.TagRed);

        p = At(600, 130);
        var ingotBar = Ui.Sliced(panel, "gmButtonYB", Ui.Bar, p.X, p.Y, 236, 60, 30);
        home.gmButtonYB = ingotBar.Node.AddComponent(new Button());
        Ui.Image(ingotBar.Node, "IngotIcon", Ui.Ingot, -110, 0, 68, 68);
        home.gmTextLIngots = Ui.Text(ingotBar.Node, "gmTextLIngots", "0.00", -22, -2, 104, 50, 30, Ui.Gold, Ui.DarkBrown);
        // The tag is the withdrawal entry (the pointing hand's target); the rest of the bar opens the ingot dialog.
        var exchange = Tag(ingotBar.Node, "兑换", Ui.TagOrange, "gmButtonIngotsTransfer");
        home.gmButtonIngotsTransfer = exchange.AddComponent(new Button());

        // Today's video check-in and the total of unlocked fruit rewards.
        p = At(190, 206);
        var sign = Ui.Sliced(panel, "SignBar", Ui.Bar, p.X, p.Y, 300, 52, 26);
        Ui.Text(sign.Node, "Label", "今日视频打卡", -40, -2, 180, 40, 24, Color4.White, null, HAlign.Center, FontFace.Plain);
        home.gmTextSignProgress = Ui.Text(sign.Node, "gmTextSignProgress", "0/10 ", 92, -2, 100, 40, 28, Ui.Gold, Ui.DarkBrown);

        p = At(560, 206);
        var all = Ui.Sliced(panel, "gmButtonAllTransfer", Ui.Bar, p.X, p.Y, 300, 52, 26);
        home.gmButtonAllTransfer = all.Node.AddComponent(new Button());
        Ui.Text(all.Node, "Label", "我的水果", -56, -2, 140, 40, 24, Color4.White, null, HAlign.Center, FontFace.Plain);
        home.gmTextAllTransferValue = Ui.Text(all.Node, "gmTextAllTransferValue", "0元", 70, -2, 130, 40, 28, Ui.Gold, Ui.DarkBrown);
        var finger = Ui.Image(panel, "gmFinger", Ui.Gift, At(716, 166).X, At(716, 166).Y, 70, 70);
        // The hand needs its own Button, because Home.InitEvent looks for one under gmFinger to
        // bind it. It starts hidden.
        finger.Node.AddComponent(new Button());
        finger.Node.SetActive(false);
        home.gmFinger = finger.Node;
    }

    // A tag at the bar's right end, inside it.
    private static Node Tag(Node bar, string text, string sprite, string name = "Tag")
    {
        const float w = 72, h = 40;
        // Offsets run from the bar's centre. In a 236-unit bar the tag's centre is 118 - 36 - 6 =
        // 76, so it covers 40 to 112 and stops 6 units short of the end.
        var tag = Ui.Sliced(bar, name, sprite, bar.Size.X / 2 - w / 2 - 6, 0, w, h, 22);
        Ui.Text(tag.Node, "Text", text, 0, -2, w - 8, h - 6, 22, Color4.White, Ui.DarkBrown.WithAlpha(0.6f));
        return tag.Node;
    }

    private static Button Round(Node panel, string name, string icon, string label, float x, float y)
    {
        var p = At(x, y);
        var bg = Ui.Image(panel, name, null, p.X, p.Y, SideButton, SideButton);
        bg.Color = Color4.Hex("#fff6dfee");
        // Half the side as radius turns the square into a disc, so both follow the SideButton
        // constant.
        bg.CornerRadius = SideButton / 2;
        var btn = bg.Node.AddComponent(new Button());
        bg.Node.AddComponent(new ButtonHandler());
        Ui.Image(bg.Node, "Icon", icon, 0, -3, 56, 56);
        Ui.Text(bg.Node, "Label", label, 0, 36, 100, 30, 22, Color4.White, Ui.DarkBrown);
        return btn;
    }

    private const float SideButton = 72;

    // Down both sides of the board, clear of its frame and of the window's edge.
    private static void SideButtons(Node panel, Home home)
    {
        // These are centre positions: half a button plus a 4-unit margin. The left column is
        // centred at 40 and its discs cover 4 to 76; the right column mirrors it from Ui.W.
        float left = SideButton / 2 + 4, right = Ui.W - SideButton / 2 - 4;
        home.gmButtonSignin = Round(panel, "gmButtonSignin", Ui.Clock, "签到", left, 380);
        home.gmButtonLottery = Round(panel, "gmButtonLottery", Ui.Star, "转盘", left, 500);
        home.gmButtonPokedex = Round(panel, "gmButtonPokedex", "Texture/items/12", "图鉴", left, 620);
        home.gmButtonIllustrate = Round(panel, "gmButtonIllustrate", Ui.Book, "说明", left, 740);
        home.gmThawRedEnvelope = Round(panel, "gmThawRedEnvelope", Ui.RedEnvelope, "解冻", right, 380);
        home.gmButtonRedEnvelopeBubbles1 = Bubble(panel, "gmButtonRedEnvelopeBubbles1", right, 520);
        home.gmButtonRedEnvelopeBubbles2 = Bubble(panel, "gmButtonRedEnvelopeBubbles2", right, 660);
    }

    private static Button Bubble(Node panel, string name, float x, float y) => RedEnvelopeBubbleLayout.Build(panel, name, At(x, y));

    private static void BottomBar(Node panel, Home home)
    {
        var p = At(375, 1210);
        home.gmButtonBuy = Ui.Button(panel, "gmButtonBuy", Ui.BtnGreen, p.X, p.Y, 340, 132);
        var buy = home.gmButtonBuy.Node;
        var offer = Ui.Image(buy, "OfferBg", null, -108, -6, 104, 104);
        offer.Color = Color4.White.WithAlpha(0.35f);
        offer.CornerRadius = 24;
        home.gmImageBuyImage = Ui.Image(buy, "gmImageBuyImage", null, -108, -8, 92, 92, preserveAspect: true);
        home.gmTextBuyLevel = Ui.Text(buy, "gmTextBuyLevel", "LV.1", -108, 40, 100, 30, 22, Color4.White, Ui.GreenOutline);
        Ui.Text(buy, "BuyLabel", "购买", BuyColumn, -28, 160, 40, 32, Color4.White, Ui.GreenOutline);
        // CentreBuyPrice finds this node by the name "BuyCoin", so renaming it here alone would
        // stop the price from being centred.
        Ui.Image(buy, "BuyCoin", Ui.Coin, BuyColumn - 40, 20, BuyCoin, BuyCoin);
        home.gmTextBuyCoin = Ui.Text(buy, "gmTextBuyCoin", "105", BuyColumn + 40, 18, BuyPriceWidth, 40, 32, Ui.Gold, Ui.GreenOutline, HAlign.Left);
        CentreBuyPrice(home.gmTextBuyCoin);

        // Placed at the same point as the buy button, since Home.RefreshFreeCoin shows one and
        // hides the other.
        home.ScriptFreeCoin = FreeCoinLayout.Build(panel, p);
        home.gmFreeCoin = home.ScriptFreeCoin.Node;

        p = At(112, 1210);
        home.gmButtonAutomaticSynthesis = Ui.Button(panel, "gmButtonAutomaticSynthesis", Ui.BtnBlue, p.X, p.Y, 170, 110);
        Ui.Image(home.gmButtonAutomaticSynthesis.Node, "Icon", Ui.Auto, 0, -20, 62, 62);
        var time = Ui.Node(home.gmButtonAutomaticSynthesis.Node, "gmRecycleTime", 0, 28, 160, 36);
        time.AddComponent(new Text { Content = "自动合成", FontSize = 28, Color = Color4.White, Outline = Ui.DarkBrown.WithAlpha(0.6f), OutlineWidth = 2 });
        home.gmRecycleTime = time;

        p = At(638, 1210);
        // Where to drop a fruit for sale, always in view; the live area lights up over it while dragging.
        var bin = Ui.Image(panel, "RecycleBin", null, p.X, p.Y, 150, 110);
        bin.Color = Color4.Hex("#fff6df99");
        bin.CornerRadius = 28;
        Ui.Image(bin.Node, "Icon", Ui.Recycle, 0, -14, 70, 70);
        Ui.Text(bin.Node, "Label", "回收", 0, 36, 140, 32, 24, Color4.White, Ui.DarkBrown);
        // Shares the bin's centre but is larger, 200 by 150 against 150 by 110, so it covers the
        // bin and gives a dragged fruit a wider target. It is hidden until ShowRecycle.
        var recycle = Ui.Image(panel, "gmRecycel", null, p.X, p.Y, 200, 150);
        recycle.Color = Color4.Hex("#d9412fdd");
        recycle.CornerRadius = 30;
        recycle.Node.AddComponent(new HitBox());
        Ui.Image(recycle.Node, "Icon", Ui.Recycle, 0, -18, 88, 88);
        Ui.Text(recycle.Node, "Label", "拖到这里回收", 0, 46, 190, 34, 22, Color4.White, Ui.DarkBrown);
        recycle.Node.SetActive(false);
        home.gmRecycel = recycle.Node;
    }

    private const float BuyColumn = 48, BuyCoin = 42, BuyCoinGap = 6, BuyPriceWidth = 130;

    /// <summary>Puts the coin and the price side by side, the pair centred under "购买".</summary>
    public static void CentreBuyPrice(Text price)
    {
        var coin = price.Node.Parent?.Find("BuyCoin");
        if (coin == null) return;
        // The width is an estimate from the characters, capped at the text box's 130 units so that
        // a long price cannot push the coin further left.
        float textW = MathF.Min(BuyPriceWidth, EstimatedWidth(price.Plain, price.FontSize));
        // Worked from the current text, so call the method again whenever the price changes. For
        // "105" at size 32 the text is 3 * 0.56 * 32 = 53.76 wide and the pair 101.76, which puts
        // left at 48 - 50.88 = -2.88 and the coin's centre at 18.12.
        float left = BuyColumn - (BuyCoin + BuyCoinGap + textW) / 2;
        coin.LocalPosition = coin.LocalPosition with { X = left + BuyCoin / 2 };
        // The text is left-aligned in a box of fixed width, so the box's centre sits half of 130
        // beyond the start of the text: 110.12 in the same example.
        price.Node.LocalPosition = price.Node.LocalPosition with { X = left + BuyCoin + BuyCoinGap + BuyPriceWidth / 2 };
    }

    // The display font's digits and latin letters run a little over half an em; Chinese characters a full em.
    private static float EstimatedWidth(string text, float size) =>
        text.Sum(ch => ch < 0x80 ? (ch == '.' ? 0.3f : 0.56f) : 1f) * size;

    private static void Flights(Node panel, Home home, SyntheticArea area)
    {
        home.gmAnimStart = area.gmStartAnim;
        // Both of the area's flights end at the red-envelope icon, so TopBar must have set
        // gmRedEnd before this runs.
        area.gmRedEnvelopeFlightAnimEnd = home.gmRedEnd;
        area.gmWXAnimEnd = home.gmRedEnd;
        home.scriptCoinFlightAnim = FlightAnimLayout.Build<CoinFlightAnim>(panel, Ui.Coin, 10, 64);
        home.scriptRedEnvelopeFlightAnim = FlightAnimLayout.Build<RedEnvelopeFlightAnim>(panel, Ui.RedEnvelope, 8, 64);
        // The area reuses Home's animation object instead of building a second one; only the WX
        // flight belongs to the area alone.
        area.scriptRedEnvelopeFlightAnim = home.scriptRedEnvelopeFlightAnim;
        area.scriptWXFlightAnim = FlightAnimLayout.Build<WXFlightAnim>(panel, Ui.WeChat, 6, 64);
    }

    /// <summary>Components of panels and characters that are not built yet; their fields are wired already.</summary>
    private static void StandIns(Node canvas, Vector3 hidden, Home home, SyntheticArea area)
    {
        // Each call returns the dialog component that Home or the area will open. They are given
        // the canvas, as the home panel was, and not the panel itself.
        home.scriptDialogAutomaticSynthesis = DialogAutomaticSynthesisLayout.Build(canvas, hidden);
        home.scriptDialogPokedex = DialogPokedexLayout.Build(canvas, hidden);
        home.scriptDialogIllustrate = DialogIllustrateLayout.Build(canvas, hidden);
        home.scriptDialogRecycle = DialogRecycleLayout.Build(canvas, hidden);
        home.scriptDialogRatio = DialogRatioLayout.Build(canvas, hidden);
        // One ratio dialog serves Home, the board area and the new-item dialog. Home's field has
        // to be set first, because the other two copy it.
        area.scriptDialogRatio = home.scriptDialogRatio;
        area.scriptDialogNewItemUnlock = DialogNewItemUnlockLayout.Build(canvas, hidden);
        area.scriptDialogNewItemUnlock.scriptDialogRatio = home.scriptDialogRatio;
        home.scriptDialogUnlock = DialogUnlockLayout.Build(canvas, hidden);
        area.scriptDialogReceiveDividends = DialogReceiveDividendsLayout.Build(canvas, hidden);
        area.scriptDialogGiftBag = DialogGiftBagLayout.Build(canvas, hidden);
        area.scriptDialogGiftBag.scriptHome = home;
        // Home takes the area's gift bag, so both open the same dialog, and the line above gives
        // that dialog its way back to Home.
        home.scriptDialogGiftBag = area.scriptDialogGiftBag;
    }
}
