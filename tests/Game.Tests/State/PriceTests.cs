/*
 * Checks what the next purchase costs and which item level it offers, plus the picture a board
 * slot shows. Below level 7 the price grows with the number of purchases; from level 7 it is the
 * coin rate times a multiplier from the ItemProce table. The offer depends on the highest level
 * and on a purchase count stored separately for each level. Tests set this state through Data, or
 * write it straight to Store, and then call PriceUtils or BuyUtils.
 */
using Game.Tests.TestSupport;
using Script.Common;
using Script.Common.Types;
using Script.Common.Utils;

namespace Game.Tests.State;

public class PriceTests : GameFixture
{
    /// <summary>
    /// Each step multiplies the already rounded price by 1.05, so rounding accumulates: 110 becomes
    /// 115.5, then 116, then 121.8, then 122. Rounding only once at the end would give 1147 for 50
    /// purchases, not 1150. Zero, one and negative counts all cost 105.
    /// </summary>
    [Theory]
    [InlineData(0, 105)]
    [InlineData(1, 105)]
    [InlineData(2, 110)]
    [InlineData(3, 116)]   // 115.5 rounds to the even neighbour
    [InlineData(4, 122)]
    [InlineData(5, 128)]
    [InlineData(10, 163)]
    [InlineData(20, 265)]
    [InlineData(50, 1150)]
    [InlineData(-3, 105)]
    public void EarlyPricesRiseFivePercentAPurchase(int times, long price)
    {
        Data.SetCurrentLevel(6);
        Assert.Equal(price, PriceUtils.GetPrice(times));
    }

    [Fact]
    public void EarlyPricesSaturateRatherThanWrap()
    {
        // At 5% a step the price passes the range of long after roughly 800 purchases, so 5000 is
        // far beyond it.
        Assert.Equal(long.MaxValue, PriceUtils.GetPrice(5000));
    }

    [Theory]
    [InlineData(7, 0, 2)]
    [InlineData(10, 1000, 3)]
    [InlineData(20, 1000, 25)]
    [InlineData(53, 1000, 1600)]
    public void LaterPricesFollowTheBoardsRate(int level, long genCoin, long multiplier)
    {
        Data.SetCurrentLevel(level);
        Data.SetCurrentGenCoin(genCoin);
        Assert.Equal(multiplier, Data.ItemProce[level]);
        Assert.Equal(genCoin * multiplier, PriceUtils.GetPrice(0));
        // The purchase count no longer matters at these levels: 0 and 500 give the same price.
        Assert.Equal(genCoin * multiplier, PriceUtils.GetPrice(500));
    }

    [Fact]
    public void AHighestLevelWithoutAMultiplierUsesTheNearestLevelBelow()
    {
        // The level is stored before Data is first used, so it is read as a saved value would be.
        Store.SetInt("_current_level", 52);
        Data.SetCurrentGenCoin(10);
        Assert.Equal(10L * Data.ItemProce[51], PriceUtils.GetPrice(0));
        Assert.Contains(LogLines, l => l.StartsWith("WARN ") && l.Contains("level 52"));
    }

    [Fact]
    public void RatesTooLargeForAPriceSaturate()
    {
        Data.SetCurrentLevel(30);
        // Half the maximum times 2 would still fit, so the overflow depends on level 30 having a
        // multiplier of at least 3.
        Data.SetCurrentGenCoin(long.MaxValue / 2);
        Assert.Equal(long.MaxValue, PriceUtils.GetPrice(0));
    }

    /// <summary>Offers for successive purchases at one highest level, starting before the first.</summary>
    [Theory]
    [InlineData(1, "1 1 1 1")]
    [InlineData(6, "1 1 1 1")]
    [InlineData(7, "3 1 2 3 1 2 3 1")]
    [InlineData(8, "4 1 2 3 4 1")]
    [InlineData(20, "16 13 14 15 16 13 14")]
    [InlineData(40, "36 33 34 35 36 33")]
    [InlineData(41, "37 34 35 36 37 34")]
    [InlineData(45, "37 37 37 37 37")]
    [InlineData(53, "37 37 37")]
    public void OfferedLevelCycles(int level, string offers)
    {
        // The first offer is four levels below the highest; the next ones climb to it again from
        // three levels lower, never under 1. Level 20 gives 16, then 13, 14, 15, 16. Offers stop
        // at 37, so at level 45 the whole cycle, 38 to 41, reads 37.
        var got = new List<int>();
        foreach (var _ in offers.Split(' '))
        {
            got.Add(BuyUtils.GetItemLevel(level));
            Data.AddBuyLevelTimes(level);
        }
        Assert.Equal(offers, string.Join(' ', got));
    }

    /// <summary>
    /// Once settled, the offer stays at the low end of the cycle: 20 - 7 = 13, 44 - 7 = 37, and 1
    /// for level 7. A stored 23 still cycles and matches the offer after 24 purchases (16 at level
    /// 20), while a stored 24 is already settled.
    /// </summary>
    [Theory]
    [InlineData(7, 24, 1)]
    [InlineData(7, 25, 1)]
    [InlineData(7, 26, 1)]
    [InlineData(7, 23, 3)]
    [InlineData(20, 24, 13)]
    [InlineData(20, 23, 16)]
    [InlineData(20, 25, 13)]
    [InlineData(20, 400, 13)]
    [InlineData(44, 30, 37)]
    [InlineData(12, -7, 8)]     // a damaged count reads as no purchase yet
    public void OfferedLevelSettlesAfterTwentyFivePurchases(int level, int count, int offer)
    {
        Store.SetInt("_BUY_LEVEL_TIMES_" + level, count);
        Assert.Equal(offer, BuyUtils.GetItemLevel(level));
    }

    [Fact]
    public void TheOfferFollowsTheCountOfTheCurrentHighestLevelOnly()
    {
        Data.AddBuyLevelTimes(9);
        Data.AddBuyLevelTimes(9);
        // Level 9 offers 5, 2, 3, so two purchases lead to 3. Level 10 has its own untouched count
        // and starts at 6.
        Assert.Equal(3, BuyUtils.GetItemLevel(9));
        Assert.Equal(6, BuyUtils.GetItemLevel(10));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(5, "Texture/items/5")]
    [InlineData(47, "Texture/items/47")]
    public void SlotPictureBelowTheTopIsTheLevelsOwn(int level, string? sprite)
    {
        var item = new SyntheticItem { Level = level };
        // Sets a variant that must be ignored below level 48; an empty slot, level 0, has no
        // picture at all.
        item.SetSprite("Texture/items/50");
        Assert.Equal(sprite, item.GetSprite());
    }

    [Fact]
    public void TopSlotShowsItsVariant()
    {
        var item = new SyntheticItem { Level = 48 };
        Assert.Equal(Config.ItemPath + "48", item.GetSprite());
        item.SetSprite(Config.ItemPath + "53");
        Assert.Equal("Texture/items/53", item.GetSprite());
        Assert.Equal(SyntheticItem.StatusNormal, item.Status);
        // Both names share one value, so a comparison with Status cannot tell them apart.
        Assert.Equal(SyntheticItem.StatusAutoSynthesisMove, SyntheticItem.StatusAutoSynthesisMoveWait);
    }
}
