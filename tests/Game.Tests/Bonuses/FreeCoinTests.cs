/*
 * Covers the free-coin button that takes the place of the buy button when coins run short. The
 * ring's fill is tested as plain arithmetic. The video is played in a VideoGame, where coins are
 * credited first and the red envelope follows with the server's answer, after which one dialog
 * shows both.
 */
using System.Globalization;
using Game.Tests.TestSupport;
using Script.Common.Utils;
using Script.Game.UI;
using Xunit;

namespace Game.Tests.Bonuses;

public sealed class FreeCoinTests
{
    /// <summary>
    /// The result is capped at 1, as 500 / 100 shows. Rounding halves upwards would turn 0.125 into
    /// 0.13 and fail the third row.
    /// </summary>
    [Theory]
    [InlineData(0f, 105f, 0f)]
    [InlineData(1046f, 1050f, 1f)]   // 99.6 % rounds to a full ring although the player cannot buy yet
    [InlineData(1f, 8f, 0.12f)]      // 0.125: halves go to the even neighbour
    [InlineData(3f, 8f, 0.38f)]      // 0.375
    [InlineData(500f, 100f, 1f)]
    public void The_ring_fills_by_coins_over_price_rounded_to_two_decimals(float coins, float price, float fill) =>
        Assert.Equal(fill, FreeCoin.Fill(coins, price), 5);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_coins_run_short_the_free_coin_video_pays_twelve_prices_and_a_red_envelope(bool watched)
    {
        using var v = new VideoGame(seed: s =>
        {
            s.SetInt("_guide_1", 1);
            Seed.Coins(s, 105); // exactly the price: not enough
        });
        var g = v.G;
        g.Host.Advance(1.1);
        Assert.True(g.Host.IsShown("gmFreeCoin"));
        Assert.False(g.Host.IsShown("gmButtonBuy"));
        int buys = g.Data.GetBuyTimes();
        // Each of the twelve prices is taken at its own purchase count, from buys to buys + 11, so
        // this is not twelve times the current price. The count itself must not move, as checked
        // below.
        long twelve = Enumerable.Range(0, 12).Sum(i => PriceUtils.GetPrice(buys + i));
        long coins = g.Data.GetCoin();
        decimal balance = v.Balance;

        v.Video("gmFreeCoin", watched);
        if (!watched)
        {
            Assert.Equal("视频未完整播放，领奖失败", g.Toast);
            Assert.Equal(coins, g.Data.GetCoin());
            return;
        }
        Assert.Equal(coins + twelve, g.Data.GetCoin());
        Assert.Equal(buys, g.Data.GetBuyTimes());
        g.Host.Advance(1.1); // enough coins now: the buy button is back before the server's answer
        Assert.True(g.Host.IsShown("gmButtonBuy"));
        // The envelope comes from a server in real time, so advancing the game clock would not be
        // enough here.
        Assert.True(g.UntilReal(() => g.Host.IsShown("DialogReward2/gmFrame/gmCR"), 10),
            "no reward dialog: " + string.Join(" | ", g.LogLines.Where(l => l.Contains("RedPacket", StringComparison.Ordinal)).TakeLast(4)));
        var block = g.Host.Find("DialogReward2/gmFrame/gmCR");
        Assert.Equal("+" + UnitSizeUtils.GetUnit(twelve), block.GetChild(1).GetComponent<Engine.Widgets.Text>()!.Plain);
        // The expected amount is the change in the server's balance, which proves that the dialog
        // shows what was really credited.
        Assert.Equal("+" + (v.Balance - balance).ToString("F2", CultureInfo.InvariantCulture) + "元",
            block.GetChild(3).GetComponent<Engine.Widgets.Text>()!.Plain);
    }
}
