/*
 * Buys fruit from the home panel and checks the offer, the coins and the slot that is filled. Each
 * test seeds a store, buys through the button or by calling BuyItem, then compares the toast, the
 * balance and the board. A refusal must leave the coins, the slots and the purchase count
 * untouched.
 */
using Game.Tests.TestSupport;
using Script.Common.Types;
using Xunit;

namespace Game.Tests.Board;

public class BuyTests
{
    [Fact]
    public void A_new_player_is_offered_level_one_for_105_coins()
    {
        using var g = new HeadlessGame().UntilHome();
        Assert.Equal("LV.1", g.Host.TextOf("gmTextBuyLevel"));
        Assert.Equal("105", g.Host.TextOf("gmTextBuyCoin"));
        Assert.Equal("Texture/items/1", g.Home.gmImageBuyImage.Sprite);
        Assert.Equal("2000", g.Host.TextOf("gmTextTotalCoin"));

        g.Host.Tap("gmButtonBuy");
        Assert.Equal(1, g.Data.GameItems[0].Level);
        Assert.Equal("1895", g.Store.GetString("_COIN"));
        // The default of -1 tells a stored 0 from a missing key: the first purchase writes the
        // counter, but with the value 0. That fits the price, which stays at 105 for the second
        // purchase and rises to 110 after it.
        Assert.Equal(0, g.Store.GetInt("_BUY_LEVEL_TIMES_1", -1));
        Assert.Contains("Audio/click", g.Host.Audio.Played);
        Assert.Equal("105", g.Host.TextOf("gmTextBuyCoin")); // the first two cost the same
        g.Host.Tap("gmButtonBuy");
        Assert.Equal("110", g.Host.TextOf("gmTextBuyCoin"));
    }

    [Fact]
    public void A_balance_equal_to_the_price_is_not_enough()
    {
        // The balance has to exceed the price: 105 coins against a price of 105 are refused.
        using var g = new HeadlessGame(seed: s => Seed.Coins(s, 105)).UntilHome();
        g.Home.BuyItem();
        Assert.Equal("金币不足，先获取金币", g.Toast);
        Assert.Equal(105, g.Data.GetCoin());
        Assert.All(g.Data.GameItems.Values, i => Assert.Equal(0, i.Level));
        Assert.Equal(0, g.Data.GetBuyTimes());
    }

    [Fact]
    public void A_full_board_refuses_the_purchase_and_keeps_the_coins()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, Enumerable.Repeat(2, 12).ToArray())).UntilHome();
        g.Home.BuyItem();
        Assert.Equal("没有空位了，请先合成或者拖动回收", g.Toast);
        Assert.Equal(2000, g.Data.GetCoin());
    }

    [Fact]
    public void Empty_slots_held_by_an_automatic_merge_refuse_the_purchase_without_taking_coins()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, Enumerable.Repeat(2, 11).ToArray())).UntilHome();
        // Slot 11 is the only one with level 0, but its status marks it as taking part in an
        // automatic merge, so it does not count as free.
        g.Data.GameItems[11].Status = SyntheticItem.StatusAutoSynthesisMove;
        g.Home.BuyItem();
        Assert.Equal("没有空位了，请先合成或者拖动回收", g.Toast);
        Assert.Equal(2000, g.Data.GetCoin());
        Assert.Equal(0, g.Data.GameItems[11].Level);
        Assert.Equal(0, g.Data.GetBuyTimes());
    }

    [Fact]
    public void The_offer_follows_the_highest_level()
    {
        using var g = new HeadlessGame(seed: s =>
        {
            s.SetInt("_current_level", 20);
            Seed.Coins(s, 1_000_000_000);
            Seed.Board(s, 19);
        }).UntilHome();
        Assert.Equal("LV.16", g.Host.TextOf("gmTextBuyLevel"));
        g.Home.BuyItem();
        Assert.Equal(16, g.Data.GameItems[1].Level);
        // The offer is worked out again after each purchase: with a current level of 20 it goes
        // from 16 to 13, although the highest level has not changed.
        Assert.Equal("LV.13", g.Host.TextOf("gmTextBuyLevel"));
        Assert.Equal("Texture/items/13", g.Home.gmImageBuyImage.Sprite);
    }
}
