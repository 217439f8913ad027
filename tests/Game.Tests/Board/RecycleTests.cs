/*
 * Sells fruits by dragging them onto the recycle area, and checks prices against what such a sale
 * pays. A release on the area only opens the sale dialog; the slot is emptied and the coins are
 * credited when the sale is confirmed there. DropOnRecycle performs the gesture for the tests, and
 * the tests then tap the dialog's buttons. The last two tests tie the purchase price to the
 * recycling price, so a change to either table or formula must keep both in view.
 */
using System.Numerics;
using Engine.Storage;
using Game.Tests.TestSupport;
using Script.Common.Utils;
using Xunit;

namespace Game.Tests.Board;

/// <summary>The recycle area, the sale dialog, and a purchase that can never be sold back at a profit.</summary>
public sealed class RecycleTests
{
    private static Vector2 At(Engine.Scene.Node n) => new(n.WorldPosition.X, n.WorldPosition.Y);

    private static void DropOnRecycle(HeadlessGame g, string slot)
    {
        // Both positions are read before the press, while the area is still hidden, so the area
        // must already be in its place then.
        var from = At(g.Host.Find(slot));
        var to = At(g.Home.gmRecycel);
        g.Host.PointerDown(from);
        g.Host.PointerMove(to);
        g.Host.PointerUp(to);
    }

    [Fact]
    public void A_confirmed_sale_credits_the_recycling_price_and_the_emptied_slot_survives_a_restart()
    {
        var file = Path.Combine(Path.GetTempPath(), "recycle-" + Guid.NewGuid().ToString("N"), "prefs.db");
        long price;
        using (var store = new PreferenceStore(file))
        using (var g = new HeadlessGame(store, seed: s => { Seed.Board(s, 6, 2); Seed.Coins(s, 1000); s.SetInt("_current_level", 6); }).UntilHome())
        {
            // The price comes from the table entry for level 6 and is declared outside the block,
            // because the second start compares the saved coins with it.
            price = g.Data.recyclingPrice[6];
            DropOnRecycle(g, "item0");
            Assert.True(g.Host.IsShown("DialogRecycle/gmFrame"));
            Assert.Equal("DialogRecycle", g.Data.GetCurrentUI());
            Assert.Equal(UnitSizeUtils.GetUnit(price), g.Host.TextOf("DialogRecycle/gmFrame/PriceBar/gmTextPrice"));
            Assert.Equal("Texture/items/6", g.Home.scriptDialogRecycle.gmImageItem.Sprite);
            Assert.False(g.Home.gmRecycel.ActiveSelf);

            g.Host.Tap("DialogRecycle/gmFrame/gmButtonRecycle");
            // The sale must clear the current UI, since the board ignores presses while one is
            // set.
            Assert.Null(g.Data.GetCurrentUI());
            Assert.Equal(1000 + price, g.Data.GetCoin());
            Assert.Equal(0, g.Data.GameItems[0].Level);
            g.Host.Frame();
            Assert.False(g.Host.Find("item0").GetChild(1).ActiveSelf);
            Assert.True(g.Home.scriptCoinFlightAnim.Node.ActiveSelf);
        }
        using (var store = new PreferenceStore(file))
        using (var g = new HeadlessGame(store).UntilHome())
        {
            Assert.Equal(new[] { 0, 2 }, g.Data.GameItems.Values.Take(2).Select(i => i.Level));
            Assert.Equal(1000 + price, g.Data.GetCoin());
        }
    }

    [Fact]
    public void Closing_the_sale_keeps_the_fruit_where_it_was()
    {
        // Closing the dialog has nothing to undo, because the fruit keeps its level until the sale
        // is confirmed.
        using var g = new HeadlessGame(seed: s => { Seed.Board(s, 6); Seed.Coins(s, 1000); }).UntilHome();
        DropOnRecycle(g, "item0");
        g.Host.Tap("DialogRecycle/gmFrame/gmButtonClose");
        Assert.Null(g.Data.GetCurrentUI());
        Assert.Equal(6, g.Data.GameItems[0].Level);
        Assert.Equal(1000, g.Data.GetCoin());
        g.Host.Frame();
        Assert.True(g.Host.Find("item0").GetChild(1).ActiveSelf);
    }

    [Fact]
    public void A_release_elsewhere_offers_nothing_and_the_area_hides_after_every_release()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 6, 5)).UntilHome();
        // Levels 6 and 5 differ, so this drop is an ordinary swap.
        g.Host.Drag("item0", "item1");
        Assert.False(g.Host.IsShown("DialogRecycle/gmFrame"));
        Assert.False(g.Home.gmRecycel.ActiveSelf);
        Assert.Equal(new[] { 5, 6 }, g.Data.GameItems.Values.Take(2).Select(i => i.Level));
    }

    [Fact]
    public void Buying_and_selling_at_once_loses_a_coin_where_it_used_to_make_coins()
    {
        // Highest level 7 and one level-1 fruit: the coin rate makes the price 8, the offered
        // level-3 fruit sells for 160. A purchase asks at least the sale plus one.
        using var g = new HeadlessGame(seed: s => { Seed.Board(s, 1); Seed.Coins(s, 1000); s.SetInt("_current_level", 7); }).UntilHome();
        Assert.Equal(8, PriceUtils.GetPrice(g.Data.GetBuyTimes()));
        Assert.Equal(160, g.Data.recyclingPrice[3]);
        Assert.Equal("161", g.Host.TextOf("gmTextBuyCoin"));

        g.Host.Tap("gmButtonBuy");
        // The fruit lands in slot 1, the first empty one, at the offered level 3 rather than at
        // level 1.
        Assert.Equal(3, g.Data.GameItems[1].Level);
        Assert.Equal(1000 - 161, g.Data.GetCoin());
        DropOnRecycle(g, "item1");
        g.Host.Tap("DialogRecycle/gmFrame/gmButtonRecycle");
        // 1000 - 161 + 160 = 999: the round trip costs exactly one coin.
        Assert.Equal(999, g.Data.GetCoin());
    }

    [Fact]
    public void Rewards_measured_in_prices_keep_the_plain_price()
    {
        using var g = new HeadlessGame(seed: s => { Seed.Board(s, 1); Seed.Coins(s, 1000); s.SetInt("_current_level", 7); }).UntilHome();
        Assert.Equal(8, PriceUtils.GetPrice(0));
        // The purchase price is the larger of the plain price and the sale plus one: here 8
        // against 160 + 1, so 161. Rewards must go on using GetPrice, or they would grow with the
        // offered fruit.
        Assert.Equal(161, PriceUtils.GetPurchasePrice(0, 3));
        // Above the sale already: the price stands.
        g.Data.SetCurrentGenCoin(1000);
        Assert.Equal(2000, PriceUtils.GetPurchasePrice(0, 3));
    }
}
