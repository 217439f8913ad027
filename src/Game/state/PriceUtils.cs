namespace Script.Common.Utils;

/// <summary>The purchase price, which is also the unit most coin rewards are measured in.</summary>
public static class PriceUtils
{
    public const long FirstPrice = 105;

    public static Random Random => RandomUtils.Random;

    /// <summary>Price of a purchase after <paramref name="times"/> purchases.</summary>
    public static long GetPrice(int times)
    {
        var data = CommonData.GetInstance();
        var level = data.GetCurrentLevel();
        if (level > 6)
            return SaturatingMultiply(data.GetCurrentGenCoin(), Multiplier(data, level));

        if (times < 2) return FirstPrice;
        var price = FirstPrice;
        for (var i = 1; i < times; i++)
        {
            var next = Math.Round(price * 1.05, MidpointRounding.ToEven);
            if (next >= long.MaxValue) return long.MaxValue;
            price = (long)next;
        }
        return price;
    }

    /// <summary>
    /// What the buy button asks: the price, but never less than recycling the offered fruit pays
    /// plus one coin, so buying and selling at once cannot make coins from nothing.
    /// </summary>
    public static long GetPurchasePrice(int times, int offeredLevel)
    {
        long price = GetPrice(times);
        var recycling = CommonData.GetInstance().recyclingPrice;
        if (!recycling.TryGetValue(offeredLevel, out var resale) || resale >= long.MaxValue) return price;
        return Math.Max(price, resale + 1);
    }

    private static long Multiplier(CommonData data, int level) =>
        data.ItemProce.TryGetValue(level, out var mult) ? mult : NearestMultiplierBelow(data, level);

    // Its own method: the lambda's closure over the level would otherwise be made on every price asked.
    private static long NearestMultiplierBelow(CommonData data, int level)
    {
        // Only a damaged save gets here: fall back to the nearest level below that has a price.
        var below = data.ItemProce.Keys.Where(k => k < level).DefaultIfEmpty(-1).Max();
        Log.Warn($"PriceUtils: no price multiplier for level {level}, using level {below}");
        return below < 0 ? 0 : data.ItemProce[below];
    }

    private static long SaturatingMultiply(long a, long b)
    {
        try
        {
            return checked(a * b);
        }
        catch (OverflowException)
        {
            return (a < 0) != (b < 0) ? long.MinValue : long.MaxValue;
        }
    }
}
