using Game.Tests.Rewards;
using Game.Tests.TestSupport;
using Script.Common.Utils;
using Xunit;

namespace Game.Tests.Daily;

/// <summary>The gift bag on the shared reward road: one video pays once, with the close action it began with.</summary>
public sealed class GiftBagRewardTests
{
    private static WrittenCloses FifteenthMerge()
    {
        var w = new WrittenCloses(s =>
        {
            s.SetInt("_guide_1", 1);
            Seed.Board(s, 1, 1);
            Seed.Coins(s, 1000);
            s.SetInt("_SynthesisTimes", 14);
            s.SetInt("_current_level", 3);
            s.SetInt("_buy_times", 10);
        });
        w.G.Host.Drag("item0", "item1");
        Assert.True(w.G.Host.IsShown("DialogGiftBag/gmFrame"));
        return w;
    }

    [Fact]
    public void A_close_the_sdk_reports_twice_pays_the_coins_and_the_red_envelope_once()
    {
        using var w = FifteenthMerge();
        var g = w.G;
        decimal balance = w.Balance;
        long coins = g.Data.GetCoin();
        g.Host.Tap("gmButtonOpen");
        w.Close(watched: true, times: 2);
        Assert.True(g.UntilReal(() => g.Host.IsShown("DialogReward2/gmFrame/gmCR"), 10), "no reward dialog");
        g.UntilQuiet();
        // Prices for purchase counts 10 to 20 at highest level 3: 163 + 171 + … + 265; the fruit on the board earns a little meanwhile.
        Assert.InRange(g.Data.GetCoin() - coins, 2313, 2313 + 200);
        decimal credited = w.Balance - balance;
        Assert.True(credited > 0);
        Assert.Equal("+" + credited.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "元", g.Host.TextOf("DialogReward2/gmFrame/gmCR/Text1"));
        Assert.Equal("+" + UnitSizeUtils.GetUnit(2313), g.Host.TextOf("DialogReward2/gmFrame/gmCR/Text0"));
        Assert.False(g.Host.IsShown("DialogGiftBag/gmFrame"));
    }
}
