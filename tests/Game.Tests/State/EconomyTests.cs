/*
 * Tests the balance of the shipped tables by simulation and by worst-case sums. GreedyPlayer runs
 * the real game state through simulated seconds: it jumps ahead until the next purchase is
 * affordable, then makes every move it can. The rule behind most checks is that wealth, meaning
 * coins plus the recycling value of the board, grows only with time and never through a buy, sale
 * or merge. Whoever changes the board must hand the new rate to SetCurrentGenCoin, so that the
 * game state matches it before prices are asked for.
 */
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
        // Three simulated years are the limit; if the economy stalls before level 48, the run
        // fails instead of looping on.
        player.PlayUntil(level: 48, maxSeconds: 3L * 365 * 86400);

        foreach (var (level, at) in player.Reached)
            _out.WriteLine($"level {level,2}: {Describe(at)}");
        _out.WriteLine($"purchases {Data.GetBuyTimes()}, merges {Data.GetSynthesisTimes()}, sales {player.Sales}");

        var t = player.Reached;
        // Times are in seconds: level 10 within 1 to 10 minutes, level 20 within half an hour to 2
        // hours, level 30 no sooner than 2 days and level 48 no sooner than 60.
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
        // The four extra values are top variants that can be stored as the highest level; 52 is
        // not among them.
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
        // Fills every slot with level 48, the best-earning fruit, so the rate is the largest a
        // board can have. All of this is stored before Data is first used and loads the board from
        // it.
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
        // Sums twelve consecutive prices, each one purchase further on. The checked blocks throw
        // on overflow; without them a wrapped, small or negative total would slip past the final
        // comparison.
        long twelve = 0;
        for (var i = 0; i < 12; i++) twelve = checked(twelve + PriceUtils.GetPrice(buys + i));
        var offlineCap = checked(8 * PriceUtils.GetPrice(buys));
        var tick = checked(4 * rate);
        var balance = checked(d.GetCoin() + twelve + offlineCap + tick);

        // Staying under a quarter of the 64-bit maximum leaves a fourfold margin above coins,
        // twelve prices, eight more for the offline cap and one tick of 4 x the rate.
        Assert.True(balance < long.MaxValue / 4, $"level {highest}: {balance}");
    }

    [Fact]
    public void UnlockAmountsStayBelowTheWithdrawalThreshold()
    {
        var d = Data;
        // Both totals must stay strictly below 1500: the one up to level 52 and the one over every
        // row. The loop below lets neighbouring levels share an amount but not fall.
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
            // Strictly greater, and measured after the division by 4: table values of 8 and 10
            // would both give a rate of 2 and fail here.
            Assert.True(d.GetGenCoin(l) > d.GetGenCoin(l - 1), "rate of level " + l);
            Assert.True(d.recyclingPrice[l] > d.recyclingPrice[l - 1], "recycling price of level " + l);
        }
        // the turtle pays by the recycling price of the highest level, which can be a top variant
        foreach (var l in new[] { 49, 50, 51, 53 }) Assert.True(d.recyclingPrice.ContainsKey(l));
        // below level 7 a bought fruit costs at least 105 and must not sell for more
        Assert.True(d.recyclingPrice[1] < PriceUtils.FirstPrice);
    }

    [Fact]
    public void A_player_who_sells_whenever_selling_pays_never_makes_coins_without_time()
    {
        // With this switch the player sells as soon as a fruit brings at least the price of the
        // next purchase. Zero paying sales therefore means that this never occurred on the way to
        // level 30.
        var player = new GreedyPlayer(Data, sellWhenItPays: true);
        // The wealth check runs after every move; time alone pays.
        player.PlayUntil(level: 30, maxSeconds: 3L * 365 * 86400);
        _out.WriteLine($"purchases {Data.GetBuyTimes()}, sales {player.Sales}, sales that paid {player.PayingSales}");
        Assert.Equal(0, player.PayingSales);
    }

    // highest level reached, fruits on the board
    [Theory]
    [InlineData(7, new int[0])]
    [InlineData(7, new[] { 1 })]
    [InlineData(12, new[] { 2 })]
    [InlineData(20, new int[0])]
    [InlineData(37, new[] { 1, 1 })]
    [InlineData(48, new[] { 3 })]
    public void No_sequence_of_buys_sales_and_merges_gains_coins(int highest, int[] board)
    {
        Store.SetInt("_current_level", highest);
        for (var n = 0; n < board.Length; n++) Store.SetInt("game_item_level" + n, board[n]);
        var d = Data;
        // The read comes first so that the new-player seed is done; otherwise a later read would
        // put 2000 in place of the balance set next. That balance is huge so purchases never run
        // dry, yet below half the 64-bit maximum.
        d.GetCoin();
        d.SetCoin(4_000_000_000_000_000_000);
        var items = d.GameItems.Values.ToList();
        long Rate() => items.Where(i => i.Level > 0).Sum(i => d.GetGenCoin(i.Level));
        // Counts fruits of levels 1 to 47. The moves below stay inside that range: only levels up
        // to 46 are sold or merged, so a merge yields 47 at most and no fruit drops out of the
        // sum.
        long Wealth() => d.GetCoin() + items.Where(i => i.Level is > 0 and < 48).Sum(i => d.recyclingPrice[i.Level]);
        // Seeded with the level, so a failing step can be reproduced exactly.
        var random = new Random(highest);
        d.SetCurrentGenCoin(Rate());
        var before = Wealth();
        for (var step = 0; step < 3000; step++)
        {
            var empty = items.FirstOrDefault(i => i.Level == 0);
            var full = items.Where(i => i.Level is > 0 and < 47).ToList();
            // A draw whose condition does not hold, such as buying with a full board, changes
            // nothing and the step simply passes.
            switch (random.Next(3))
            {
                case 0 when empty != null:
                    int offer = BuyUtils.GetItemLevel(d.GetCurrentLevel());
                    long price = PriceUtils.GetPurchasePrice(d.GetBuyTimes(), offer);
                    Assert.True(price < d.GetCoin(), "the test ran out of coins");
                    d.SetCoin(d.GetCoin() - price);
                    empty.Level = offer;
                    d.AddBuyTimes();
                    d.AddBuyLevelTimes(d.GetCurrentLevel());
                    break;
                case 1 when full.Count > 0:
                    var sold = full[random.Next(full.Count)];
                    d.AddCoin(d.recyclingPrice[sold.Level]);
                    sold.Level = 0;
                    break;
                case 2:
                    var pair = full.GroupBy(i => i.Level).FirstOrDefault(g => g.Count() >= 2);
                    if (pair == null) break;
                    pair.First().Level = 0;
                    // Two fruits of level n become one of n + 1. Wealth can only hold if the
                    // higher one sells for no more than the two lower ones together.
                    pair.Skip(1).First().Level++;
                    break;
            }
            d.SetCurrentGenCoin(Rate());
            var now = Wealth();
            Assert.True(now <= before, $"step {step}: {before} -> {now}");
            // Each step is measured against the one before, so an earlier loss cannot hide a later
            // gain.
            before = now;
        }
    }

    /// <summary>
    /// Minutes below one hour, hours below two days, days from there on: 600 gives 10.0 min, 90000
    /// gives 25.00 h and 172800 gives 2.0 days.
    /// </summary>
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
        /// <summary>
        /// Simulated seconds since the start. Only the waiting in PlayUntil moves it on; moves on
        /// the board take no time.
        /// </summary>
        private long _now;

        public GreedyPlayer(CommonData d, bool sellWhenItPays = false) { _d = d; _sellWhenItPays = sellWhenItPays; }

        private readonly bool _sellWhenItPays;

        /// <summary>Coins plus what the board would sell for: no move without time may raise it.</summary>
        public long Wealth() => _d.GetCoin() + Board.Where(i => i.Level > 0).Sum(i => _d.recyclingPrice[i.Level]);

        private long PurchasePrice() => PriceUtils.GetPurchasePrice(_d.GetBuyTimes(), BuyUtils.GetItemLevel(_d.GetCurrentLevel()));

        /// <summary>
        /// Second at which each level was first reached. Level 1 is entered by hand because no
        /// merge leads to it.
        /// </summary>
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
                var price = PurchasePrice();
                // The extra coin is needed because Buy refuses to spend the last one. With a price
                // of 105, 50 coins and a rate of 4, 56 are missing, the wait is (56 + 3) / 4 = 14
                // seconds, and 106 coins then suffice.
                var missing = price - _d.GetCoin() + 1;
                Assert.True(rate > 0, "the board earns nothing");
                // Rounds up to whole seconds. The minimum of 1 keeps time moving even when nothing
                // is missing, so the limit above is reached in the end; the check on the rate
                // before it prevents a division by zero.
                var wait = Math.Max(1, (missing + rate - 1) / rate);
                _now += wait;
                _d.AddCoin(rate * wait);
                _d.SetCurrentGenCoin(Rate());
                Settle();
            }
        }

        private void Settle()
        {
            var wealth = Wealth();
            // The first move that succeeds ends the chain, and the next round starts again at
            // Merge. Pairs are thus cleared before anything is bought, and the forced sale is a
            // last resort. The loop ends once no move is possible.
            while (Merge() || Buy() || SellWhenItPays() || SellWhenStuck())
            {
                var now = Wealth();
                Assert.True(now <= wealth, $"a move without time made coins: {wealth} -> {now} at level {_d.GetCurrentLevel()}");
                wealth = now;
            }
        }

        private bool Merge()
        {
            // Takes the lowest pair first. Level 48 is the top and is left out, so two of them
            // stay side by side.
            var pair = Board.Where(i => i.Level is > 0 and < 48).GroupBy(i => i.Level)
                .Where(g => g.Count() >= 2).OrderBy(g => g.Key).FirstOrDefault();
            if (pair == null) return false;
            var a = pair.First();
            var b = pair.Skip(1).First();
            var next = pair.Key + 1;
            a.Level = 0;
            b.Level = next;
            // Reaching the top sets a picture explicitly and is not counted as a merge, unlike all
            // lower results.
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
            var price = PurchasePrice();
            var coins = _d.GetCoin();
            var offer = BuyUtils.GetItemLevel(_d.GetCurrentLevel());
            // A balance equal to the price is not enough: at least one coin must remain.
            if (coins - price <= 0) return false;
            _d.SetCoin(coins - price);
            slot.Level = offer;
            _d.UpdateGameItemsData();
            // Raised only after price and offer were read, since the next price depends on this
            // count.
            _d.AddBuyTimes();
            _d.AddBuyLevelTimes(_d.GetCurrentLevel());
            _d.SetCurrentGenCoin(Rate());
            return true;
        }

        // Sells a fruit no better than the one on offer whenever its sale pays for the next purchase:
        // sell, buy the offer again, and repeat for as long as that makes coins.
        private bool SellWhenItPays()
        {
            if (!_sellWhenItPays) return false;
            var price = PurchasePrice();
            var offer = BuyUtils.GetItemLevel(_d.GetCurrentLevel());
            // Only fruits up to the level on offer qualify, because a sold one can then be
            // replaced by an equal or better one. Among them the highest level goes first.
            var fruit = Board.Where(i => i.Level > 0 && i.Level <= offer && _d.recyclingPrice[i.Level] >= price).OrderByDescending(i => i.Level).FirstOrDefault();
            if (fruit == null) return false;
            _d.AddCoin(_d.recyclingPrice[fruit.Level]);
            fruit.Level = 0;
            _d.UpdateGameItemsData();
            _d.SetCurrentGenCoin(Rate());
            Sales++;
            PayingSales++;
            return true;
        }

        public int PayingSales { get; private set; }

        private bool SellWhenStuck()
        {
            // Any empty slot means the player is not stuck, so at most one fruit is sold before a
            // purchase fills the gap. Merge has already failed by now, so a full board here holds
            // no pair below level 48.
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
