/*
 * Drives the wheel dialog by taps and simulated time, and compares its face, buttons, reward
 * dialog and saved coins. The first two tests use a game with a fixed clock and free spins; the
 * last uses VideoGame, where a watched video has to come before the spin. Coins and the expected
 * prize are read before a spin starts, because the payout changes what they are compared with. The
 * spin, the blink and the reward dialog follow one another, so the amounts of time advanced
 * matter.
 */
using Game.Tests.TestSupport;
using Script.Common.Utils;
using Script.Game.Dialog;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>The lucky wheel: the day's free spin pays coins, further spins ask for a video.</summary>
public sealed class TurntableTests
{
    private static readonly DateTime Noon = new(2024, 3, 5, 4, 0, 0, DateTimeKind.Utc);
    private static readonly string Today = Noon.ToLocalTime().ToString("yyyy_MM_dd");

    /// <summary>
    /// The coin prize is the sum of the next twelve prices from the current buy count: after 3
    /// purchases, those for counts 3 to 14.
    /// </summary>
    private static long TwelvePrices(HeadlessGame g) => Enumerable.Range(0, 12).Sum(i => PriceUtils.GetPrice(g.Data.GetBuyTimes() + i));

    /// <summary>
    /// The amount is the text on the block's second child, so a change in the order of the dialog's
    /// children breaks this lookup.
    /// </summary>
    private static string RewardText(HeadlessGame g, string block) =>
        g.Host.Find("DialogReward2/" + block).GetChild(1).GetComponent<Engine.Widgets.Text>()!.Plain;

    [Fact]
    public void The_free_spin_turns_five_seconds_stops_on_the_coins_and_pays_twelve_prices()
    {
        using var g = new HeadlessGame(seed: s => { s.SetInt("_guide_1", 1); Seed.Coins(s, 1000); }, utcNow: Noon).UntilHome();
        var wheel = g.Home.scriptDialogTurntable;
        g.Host.Tap("gmButtonLottery");
        Assert.Equal("1", g.Host.TextOf("DialogTurntable/gmTextTimes"));
        Assert.True(g.Host.IsShown("DialogTurntable/gmButtonStart"));
        Assert.False(g.Host.IsShown("DialogTurntable/gmButtonRewardVideoAddTimes"));

        long coins = g.Data.GetCoin();
        long prize = TwelvePrices(g);
        g.Host.Tap("DialogTurntable/gmButtonStart");
        // The count drops and the buttons swap at once, while the face still turns.
        Assert.Equal("0", g.Host.TextOf("DialogTurntable/gmTextTimes"));
        Assert.Equal(0, g.Data.GetTurntableTimes());
        Assert.False(g.Host.IsShown("DialogTurntable/gmButtonStart"));
        Assert.True(g.Host.IsShown("DialogTurntable/gmButtonRewardVideoAddTimes"));
        // 2.5 s is halfway through the five-second spin; the 2.6 s below bring it to 5.1 s, just
        // past the stop.
        g.Host.Advance(2.5);
        Assert.True(wheel.IsSpinning);
        // Being more than 100 degrees beyond the target shows the face really turns and was not
        // set straight to its final angle.
        Assert.True(wheel.gmItems.Rotation > DialogTurntable.CoinAngle + 100);
        g.Host.Advance(2.6);
        Assert.Equal(DialogTurntable.CoinAngle, wheel.gmItems.Rotation);
        // The face has stopped, but the reward dialog waits until the blink is over.
        Assert.False(g.Host.IsShown("DialogReward2/gmFrame"));
        g.Host.Advance(0.6); // the blink
        Assert.True(g.Host.IsShown("DialogReward2/gmC"));
        Assert.Equal("+" + UnitSizeUtils.GetUnit(prize), RewardText(g, "gmC"));
        Assert.Equal(coins + prize, g.Data.GetCoin());
        Assert.False(wheel.IsRunning);

        g.Host.Tap("gmButtonReceiver");
        Assert.Equal("DialogTurntable", g.Data.GetCurrentUI()); // the wheel is still open beneath
        g.Host.Tap("DialogTurntable/gmButtonClose");
        Assert.Null(g.Data.GetCurrentUI());
    }

    [Fact]
    public void A_second_press_while_the_wheel_turns_starts_no_second_spin()
    {
        // Two free spins are seeded so that the start button is still there for the second tap. A
        // second spin would bring the count to 0; it must stay at 1.
        using var g = new HeadlessGame(seed: s => { s.SetInt("_guide_1", 1); s.SetInt("_turntable_times_" + Today, 2); }, utcNow: Noon).UntilHome();
        g.Host.Tap("gmButtonLottery");
        g.Host.Tap("DialogTurntable/gmButtonStart");
        g.Host.Tap("DialogTurntable/gmButtonStart");
        Assert.Equal(1, g.Data.GetTurntableTimes());
        Assert.Equal("1", g.Host.TextOf("DialogTurntable/gmTextTimes"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_free_spin_used_the_wheel_asks_for_a_video_and_pays_coins_or_the_servers_red_envelope(bool red)
    {
        using var v = new VideoGame(seed: s => { s.SetInt("_guide_1", 1); Seed.Coins(s, 1000); });
        var g = v.G;
        // Set before the wheel is opened, so that the dialog comes up with the video button in
        // place of the start button.
        g.Data.SetTurntableTimes(0);
        var wheel = g.Home.scriptDialogTurntable;
        v.CloseInterstitial();
        g.Host.Tap("gmButtonLottery");
        Assert.False(g.Host.IsShown("DialogTurntable/gmButtonStart"));
        // The face already stands at the coin angle, so a spin that only turned as far as its
        // target would not move in the coin case.
        wheel.gmItems.Rotation = DialogTurntable.CoinAngle; // where an earlier spin stopped
        long coins = g.Data.GetCoin();
        long prize = TwelvePrices(g);
        decimal balance = v.Balance;

        // The game's draws are seeded so that the wheel's even odds give the prize this case is about.
        g.Game.Random = new Random(WheelRewardTests.SeedFor(red));
        v.Video("DialogTurntable/gmButtonRewardVideoAddTimes", watch: true);
        Assert.True(g.UntilReal(() => wheel.IsSpinning, 10), "the wheel did not turn");
        g.Host.Advance(2.5);
        // Halfway through, the face must be more than one full turn from the coin angle.
        Assert.True(Math.Abs(wheel.gmItems.Rotation - DialogTurntable.CoinAngle) > 360, "a repeated target must still turn whole turns");
        // Waits in real time, as the video and the red envelope depend on a server and not only on
        // simulated frames.
        Assert.True(g.UntilReal(() => g.Host.IsShown("DialogReward2/gmFrame"), 15), "no reward dialog");
        Assert.Equal(!red, g.Host.IsShown("DialogReward2/gmC"));
        if (!red)
        {
            Assert.Equal(DialogTurntable.CoinAngle, wheel.gmItems.Rotation);
            Assert.Equal(coins + prize, g.Data.GetCoin());
            Assert.Equal(balance, v.Balance);
        }
        else
        {
            Assert.Equal(DialogTurntable.RedAngle, wheel.gmItems.Rotation);
            Assert.Equal(coins, g.Data.GetCoin());
            // The server sets the envelope's amount, so the test takes it from the change in
            // balance and expects the dialog to show the same sum with two decimals.
            decimal credited = v.Balance - balance;
            Assert.True(credited > 0);
            Assert.Equal("+" + credited.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "元", RewardText(g, "gmR"));
        }
        // A spin paid for by a video leaves the free-spin count as it was.
        Assert.Equal(0, g.Data.GetTurntableTimes());
    }
}
