using Engine.Storage;
using Game.Tests.TestSupport;
using Script.Common.Utils;
using Xunit;

namespace Game.Tests.State;

/// <summary>The game's clock against the device's: set back, it takes nothing and pays nothing twice.</summary>
public sealed class ClockPolicyTests
{
    /// <summary>One session on <paramref name="store"/>, the device's clock at <paramref name="start"/> and running with play.</summary>
    private static HeadlessGame Session(PreferenceStore store, DateTime start, bool first = false)
    {
        var g = new HeadlessGame(store: store, utcNow: start, newPlayer: !first,
            seed: first ? s => { Seed.Board(s, 3, 3); Seed.Coins(s, 1000); } : null);
        g.FollowHostClock();
        return g.UntilHome();
    }

    [Fact]
    public void A_clock_set_back_a_day_and_forward_again_pays_no_reward_twice_and_loses_no_counter()
    {
        var store = new PreferenceStore();
        var noon = HeadlessGame.Noon;
        string today = HeadlessGame.Day(noon);
        long coins;
        using (var a = Session(store, noon, first: true))
        {
            Assert.False(a.Host.IsShown("DialogWelcomeBack/gmFrame"));
            using (a.Data.BeginAction("chest")) a.Data.SetTreasureChestTimes(25);
            a.Host.Advance(5, 0.25f);
            coins = a.Data.GetCoin();
        }

        // The device's clock goes back a day: no welcome-back, the same day and its counts, no coins lost.
        using (var b = Session(store, noon.AddDays(-1).AddSeconds(10)))
        {
            Assert.False(b.Host.IsShown("DialogWelcomeBack/gmFrame"));
            Assert.Equal(today, TimeUtils.Getyyyy_MM_dd());
            Assert.Equal(25, b.Data.GetTreasureChestTimes());
            b.Host.Advance(600, 0.25f);
            Assert.True(b.Data.GetCoin() >= coins);
            coins = b.Data.GetCoin();
            Assert.Equal(25, b.Data.GetTreasureChestTimes());
        }
        // The heartbeat moved on with the ten minutes played, not with the device's clock.
        long beat = long.Parse(store.GetString("on_line_time_timestamp"));
        long noonMs = (long)(noon - DateTime.UnixEpoch).TotalMilliseconds;
        Assert.InRange(beat, noonMs + 600_000, noonMs + 620_000);

        // Put right again, twelve minutes after the first noon: those minutes were played, not away.
        using (var c = Session(store, noon.AddMinutes(12)))
        {
            Assert.False(c.Host.IsShown("DialogWelcomeBack/gmFrame"));
            Assert.Equal(25, c.Data.GetTreasureChestTimes());
            Assert.True(c.Data.GetCoin() >= coins);
        }

        // Two hours on: time really away still pays the welcome-back, within its cap.
        using (var d = Session(store, noon.AddHours(2)))
            Assert.True(d.Host.IsShown("DialogWelcomeBack/gmFrame"));
    }
}
