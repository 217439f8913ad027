namespace Script.Common.Utils;

/// <summary>Which fruit level the buy button offers.</summary>
public static class BuyUtils
{
    private const int HighestOffer = 37;

    public static int GetItemLevel(int level)
    {
        if (level < 7) return 1;
        var k = CommonData.GetInstance().GetBuyLevelTimes(level);
        // The first purchase at a new highest level is a generous one.
        if (k < 0) return level <= 40 ? level - 4 : HighestOffer;
        var b = level == 7 ? 1 : level - 7;
        if (k >= 25) return Math.Min(b, HighestOffer);
        var m = level == 7 ? 3 : 4;
        return Math.Min(b + k % m, HighestOffer);
    }
}
