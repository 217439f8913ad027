using Common;
using Game.Tests.TestSupport;
using Script.Common;
using Script.Common.Types;
using Script.Common.Utils;
using Xunit.Abstractions;

namespace Game.Tests.State;

/// <summary>The shipped tables make a game that opens fast, slows down, and never overflows.</summary>
public class EconomyTests : GameFixture
{
    private readonly ITestOutputHelper _out;

    public EconomyTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void AGreedyPlayerReachesTheEarlyLevelsFastAndTheTopSlowly()
    {
        var player = new GreedyPlayer(Data);
        player.PlayUntil(level: 48, maxSeconds: 3L * 365 * 86400);

        foreach (var (level, at) in player.Reached)
            _out.WriteLine($"level {level,2}: {Describe(at)}");
        _out.WriteLine($"purchases {Data.GetBuyTimes()}, merges {Data.GetSynthesisTimes()}, sales {player.Sales}");

        var t = player.Reached;
        Assert.InRange(t[10], 60, 10 * 60);
        Assert.InRange(t[20], 30 * 60, 2 * 3600);
        Assert.True(t[30] >= 2 * 86400, "level 30 came after " + Describe(t[30]));
        Assert.True(t[48] >= 60 * 86400, "the top level came after " + Describe(t[48]));
        // every level is passed through on the way; none is skipped
        Assert.Equal(Enumerable.Range(1, 48), t.Keys);
    }

    public static TheoryData<int> ReachableHighestLevels()
    {
        var data = new TheoryData<int>();
        foreach (var l in Enumerable.Range(1, 48).Concat(new[] { 49, 50, 51, 53 })) data.Add(l);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReachableHighestLevels))]
    public void RewardsMeasuredInPricesFitInSixtyFourBits(int highest)
    {
        Store.SetInt("_current_level", highest);
        // the early price climbs with every purchase; far more than anyone buys below level 7
        Store.SetInt("_buy_times", 400);
        for (var n = 0; n < CommonData.MaxAnimal; n++)
        {
            Store.SetInt("game_item_level" + n, 48);
            Store.SetString("game_item_sprite_" + n, Config.ItemPath + "53");
        }
        var d = Data;
        long rate = 0;
        foreach (var item in d.GameItems.Values) rate = checked(rate + d.GetGenCoin(item.Level));
        d.SetCurrentGenCoin(rate);

        var buys = d.GetBuyTimes();
        long twelve = 0;
        for (var i = 0; i < 12; i++) twelve = checked(twelve + PriceUtils.GetPrice(buys + i));
        var offlineCap = checked(8 * PriceUtils.GetPrice(buys));
        var tick = checked(4 * rate);
        var balance = checked(d.GetCoin() + twelve + offlineCap + tick);

        Assert.True(balance < long.MaxValue / 4, $"level {highest}: {balance}");
    }

    [Fact]
    public void UnlockAmountsStayBelowTheWithdrawalThreshold()
    {
        var d = Data;
        var levels = Enumerable.Range(1, 52).Sum(l => d.ItemInfos[l].amount);
        var everything = d.ItemInfos.Values.Sum(i => i.amount);
        _out.WriteLine($"levels 1..52: {levels} 元, every row: {everything} 元");
        Assert.True(levels < 1500);
        Assert.True(everything < 1500);
        // higher fruits never promise less than lower ones
        for (var l = 2; l <= 48; l++) Assert.True(d.ItemInfos[l].amount >= d.ItemInfos[l - 1].amount, "level " + l);
    }

    [Fact]
    public void HigherFruitsEarnAndSellForMore()
    {
        var d = Data;
        for (var l = 2; l <= 48; l++)
        {
            Assert.True(d.GetGenCoin(l) > d.GetGenCoin(l - 1), "rate of level " + l);
            Assert.True(d.recyclingPrice[l] > d.recyclingPrice[l - 1], "recycling price of level " + l);
        }
        // the turtle pays by the recycling price of the highest level, which can be a top variant
        foreach (var l in new[] { 49, 50, 51, 53 }) Assert.True(d.recyclingPrice.ContainsKey(l));
        // below level 7 a bought fruit costs at least 105 and must not sell for more
        Assert.True(d.recyclingPrice[1] < PriceUtils.FirstPrice);
    }

    private static string Describe(long seconds) =>
        seconds < 3600 ? $"{seconds / 60.0:F1} min" :
        seconds < 2 * 86400 ? $"{seconds / 3600.0:F2} h" :
        $"{seconds / 86400.0:F1} days";

    /// <summary>
    /// A player who merges every pair at once, buys whenever a slot is free and the coins allow,
    /// sells the lowest fruit only when the board is stuck, and never leaves the game.
    /// </summary>
    private sealed class GreedyPlayer
    {
        private readonly CommonData _d;
        private long _now;

        public GreedyPlayer(CommonData d) { _d = d; }

        public SortedDictionary<int, long> Reached { get; } = new() { [1] = 0 };
        public int Sales { get; private set; }

        private IEnumerable<SyntheticItem> Board => _d.GameItems.Values;

        private long Rate() => Board.Where(i => i.Level > 0).Sum(i => _d.GetGenCoin(i.Level));

        public void PlayUntil(int level, long maxSeconds)
        {
            _d.SetCurrentGenCoin(Rate());
            Settle();
            while (_d.GetCurrentLevel() < level)
            {
                Assert.True(_now < maxSeconds, $"stuck at level {_d.GetCurrentLevel()}");
                var rate = Rate();
                var price = PriceUtils.GetPrice(_d.GetBuyTimes());
                var missing = price - _d.GetCoin() + 1;
                Assert.True(rate > 0, "the board earns nothing");
                var wait = Math.Max(1, (missing + rate - 1) / rate);
                _now += wait;
                _d.AddCoin(rate * wait);
                _d.SetCurrentGenCoin(Rate());
                Settle();
            }
        }

        private void Settle()
        {
            while (Merge() || Buy() || SellWhenStuck())
            {
            }
        }

        private bool Merge()
        {
            var pair = Board.Where(i => i.Level is > 0 and < 48).GroupBy(i => i.Level)
                .Where(g => g.Count() >= 2).OrderBy(g => g.Key).FirstOrDefault();
            if (pair == null) return false;
            var a = pair.First();
            var b = pair.Skip(1).First();
            var next = pair.Key + 1;
            a.Level = 0;
            b.Level = next;
            if (next == 48) b.SetSprite(Config.ItemPath + "48");   // the dividend draw's plain picture
            else
            {
                _d.AddSynthesisTimes();
                _d.AddCurrentDaySynthesisTimes();
            }
            if (next > _d.GetCurrentLevel())
            {
                _d.SetCurrentLevel(next);
                Reached[next] = _now;
            }
            _d.UpdateGameItemsData();
            _d.SetCurrentGenCoin(Rate());
            return true;
        }

        private bool Buy()
        {
            var slot = Board.FirstOrDefault(i => i.Level == 0 && i.Status == SyntheticItem.StatusNormal);
            if (slot == null) return false;
            var price = PriceUtils.GetPrice(_d.GetBuyTimes());
            var coins = _d.GetCoin();
            var offer = BuyUtils.GetItemLevel(_d.GetCurrentLevel());
            if (coins - price <= 0) return false;
            _d.SetCoin(coins - price);
            slot.Level = offer;
            _d.UpdateGameItemsData();
            _d.AddBuyTimes();
            _d.AddBuyLevelTimes(_d.GetCurrentLevel());
            _d.SetCurrentGenCoin(Rate());
            return true;
        }

        private bool SellWhenStuck()
        {
            if (Board.Any(i => i.Level == 0)) return false;
            var lowest = Board.OrderBy(i => i.Level).First();
            _d.AddCoin(_d.recyclingPrice[lowest.Level]);
            lowest.Level = 0;
            _d.UpdateGameItemsData();
            _d.SetCurrentGenCoin(Rate());
            Sales++;
            return true;
        }
    }
}
