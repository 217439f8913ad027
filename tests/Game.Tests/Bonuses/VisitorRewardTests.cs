/*
 * Plays each visitor's offer from tap to payout: the visitor is called up, tapped, its video is
 * watched or aborted, and the change in coins or balance is compared with what the reward dialog
 * shows. Starting values are read before the video, because the credit is the difference from
 * them. After a full video the interstitial is closed before the reward is received, and only then
 * is it checked whether the visitor has left.
 */
using System.Globalization;
using Game.Tests.TestSupport;
using Script.Common.Utils;
using Xunit;

namespace Game.Tests.Bonuses;

/// <summary>The visitors' videos through the SDK stand-in, with red envelopes credited by the server on loopback.</summary>
public sealed class VisitorRewardTests : IDisposable
{
    /// <summary>
    /// Level 5 fixes the amounts: the turtle's video pays by the recycling price of level 5, and
    /// the chest's prices depend on the level offered to a player at 5.
    /// </summary>
    private readonly VideoGame _v = new(seed: s =>
    {
        s.SetInt("_guide_1", 1);
        Seed.Coins(s, 5000);
        s.SetInt("_current_level", 5);
    });

    private HeadlessGame G => _v.G;

    public void Dispose() => _v.Dispose();

    /// <summary>
    /// Finds the text by its place among the block's children, so reordering them in the scene
    /// breaks the callers.
    /// </summary>
    private string RewardText(string block, int child = 1) => G.Host.Find("DialogReward2/gmFrame/" + block).GetChild(child)
        .GetComponent<Engine.Widgets.Text>()!.Plain;

    /// <summary>
    /// Two decimals whatever the machine's culture: 0.3 becomes "+0.30元".
    /// </summary>
    private static string Yuan(decimal d) => "+" + d.ToString("F2", CultureInfo.InvariantCulture) + "元";

    [Theory]
    [InlineData("Rabbit", "DialogMissRabbit", true)]
    [InlineData("Rabbit", "DialogMissRabbit", false)]
    [InlineData("gmButtonRedEnvelopeBubbles2", "DialogRedEnvelopeBubbles", true)]
    [InlineData("gmButtonRedEnvelopeBubbles2", "DialogRedEnvelopeBubbles", false)]
    public void A_red_envelope_visitor_pays_what_its_dialog_shows_after_a_full_video_and_nothing_after_an_aborted_one(
        string visitor, string dialog, bool watched)
    {
        // The visitors are all called up, so the end of the test can tell the tapped one leaving
        // from all of them leaving.
        G.Home.scriptRabbit.Play();
        G.Home.ShowRedEnvelopeBubbles1();
        G.Home.ShowRedEnvelopeBubbles2();
        G.Host.Frames(2);
        decimal before = _v.Balance;
        G.Host.Tap(visitor);
        Assert.True(G.Host.IsShown(dialog + "/gmFrame"));
        _v.Video(dialog + "/gmFrame/gmButtonDoubleReceive", watched);
        Assert.False(G.Host.IsShown(dialog + "/gmFrame"));

        if (!watched)
        {
            Assert.Equal("视频未完整播放，领奖失败", G.Toast);
            // A wrong credit could arrive late, so the balance is compared only once the game is
            // quiet. The visitor stays and can be tapped again.
            G.UntilQuiet();
            Assert.Equal(before, _v.Balance);
            Assert.True(G.Host.IsShown(visitor));
            return;
        }
        Assert.True(G.UntilReal(() => G.Host.IsShown("DialogReward2/gmFrame/gmR"), 10), "no reward dialog");
        // The server chooses the amount, so it is taken from the balance and not from a fixed
        // number.
        decimal credited = _v.Balance - before;
        Assert.True(credited > 0);
        Assert.Equal(Yuan(credited), RewardText("gmR"));
        _v.CloseInterstitial();
        G.Host.Tap("gmButtonReceiver");
        Assert.False(G.Host.IsShown(visitor));
        Assert.True(G.Host.IsShown("gmButtonRedEnvelopeBubbles1")); // only the tapped visitor leaves
        // The label shows the whole balance, which equals this credit only because the game starts
        // with none.
        Assert.Equal(credited + "元", G.Host.TextOf("gmTextRedEnvelope"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_turtles_video_credits_exactly_the_coins_its_reward_dialog_shows(bool watched)
    {
        G.Home.scriptTurtle.Play();
        G.Host.Frames(2);
        G.Host.Tap("Turtle");
        long before = G.Data.GetCoin();
        _v.Video("DialogMrTurtle/gmFrame/gmButtonDoubleReceive", watched);
        if (!watched)
        {
            Assert.Equal("视频未完整播放，领奖失败", G.Toast);
            Assert.Equal(before, G.Data.GetCoin());
            // Unlike the red-envelope dialogs, which close after an aborted video, this one
            // remains.
            Assert.True(G.Host.IsShown("DialogMrTurtle/gmFrame")); // the offer stays open
            return;
        }
        long credited = G.Data.GetCoin() - before;
        // The video pays ten times the recycling price of level 5.
        Assert.Equal(10 * G.Data.recyclingPrice[5], credited);
        Assert.Equal("+" + UnitSizeUtils.GetUnit(credited), RewardText("gmC"));
        _v.CloseInterstitial();
        G.Host.Tap("gmButtonReceiver");
        Assert.False(G.Host.IsShown("DialogMrTurtle/gmFrame"));
        Assert.False(G.Host.IsShown("Turtle"));
        Assert.Null(G.Data.GetCurrentUI());
    }

    [Fact]
    public void The_turtles_plain_button_pays_100_to_159_coins_once_and_the_turtle_leaves()
    {
        G.Home.scriptTurtle.Play();
        G.Host.Frames(2);
        G.Host.Tap("Turtle");
        long offer = G.Home.scriptTurtle.scriptDialogMrTurtle.RewardValue;
        Assert.InRange(offer, 100, 159);
        Assert.Equal(offer.ToString(CultureInfo.InvariantCulture), G.Host.TextOf("DialogMrTurtle/gmFrame/gmTextRewardValue"));
        long before = G.Data.GetCoin();
        // A player hammering the button: the offer pays once.
        var button = G.Home.scriptTurtle.scriptDialogMrTurtle.gmButtonOrdinaryReceive;
        // The clicks go to the button object itself, so the later ones are sent even though the
        // first has closed the dialog.
        for (int i = 0; i < 5; i++) button.Click();
        Assert.Equal(before + offer, G.Data.GetCoin());
        Assert.False(G.Host.IsShown("DialogMrTurtle/gmFrame"));
        Assert.False(G.Host.IsShown("Turtle"));
        Assert.Null(G.Data.GetCurrentUI());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_chests_video_lowers_the_count_and_pays_eleven_prices_or_a_red_envelope(bool watched, bool coinPrize)
    {
        G.Home.scriptTreasureChest.Play();
        G.Host.Frames(2);
        G.Host.Tap("TreasureChest");
        long coins = G.Data.GetCoin();
        int offered = BuyUtils.GetItemLevel(G.Data.GetCurrentLevel());
        // Sums the prices of the next eleven purchases, each at a purchase count one higher: from
        // count 0 that is counts 0 to 10. It is worked out before the video, from the state the
        // prize is based on.
        long elevenPrices = Enumerable.Range(0, 11).Sum(i => PriceUtils.GetPurchasePrice(G.Data.GetBuyTimes() + i, offered));
        decimal balance = _v.Balance;
        // The chest draws its prize (4 in 9 coins) when the button is pressed: a seed that draws the prize wanted.
        int seed = Enumerable.Range(1, 100).First(n => new Random(n).Next(0, 9) < 4 == coinPrize);
        // Set right before the button is pressed, because any other draw in between would use up
        // the number the seed was chosen for.
        G.Game.Random = new Random(seed);
        _v.Video("DialogGetTreasureChest/gmFrame/gmButtonReceive", watched);
        // The count drops to 29 for an aborted video too, so an attempt is used up whether or not
        // it pays.
        Assert.Equal(29, G.Data.GetTreasureChestTimes());
        if (!watched)
        {
            Assert.Equal("视频未完整播放，领奖失败", G.Toast);
            Assert.Equal(coins, G.Data.GetCoin());
            return;
        }
        Assert.True(G.UntilReal(() => G.Host.IsShown("DialogReward2/gmFrame"), 10), "no reward dialog");
        Assert.Equal(coinPrize, G.Host.IsShown("DialogReward2/gmFrame/gmC"));
        if (coinPrize)
        {
            Assert.Equal(coins + elevenPrices, G.Data.GetCoin());
            Assert.Equal("+" + UnitSizeUtils.GetUnit(elevenPrices), RewardText("gmC"));
        }
        else
        {
            Assert.True(G.Host.IsShown("DialogReward2/gmFrame/gmR"));
            // The two prizes exclude each other: an envelope raises the balance and leaves the
            // coins as they were.
            Assert.Equal(coins, G.Data.GetCoin());
            Assert.True(_v.Balance > balance);
            Assert.Equal(Yuan(_v.Balance - balance), RewardText("gmR"));
        }
        _v.CloseInterstitial();
        G.Host.Tap("gmButtonReceiver");
        // A coin prize leaves the chest to be tapped again; a red envelope sends it away.
        Assert.Equal(coinPrize, G.Host.IsShown("TreasureChest"));
    }
}
