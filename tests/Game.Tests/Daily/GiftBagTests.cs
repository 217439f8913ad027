/*
 * Plays a headless game up to a merge milestone and checks the gift bag from its opening to its
 * payout. FifteenthMerge seeds a save one merge short of the milestone and drags one fruit onto
 * the other. The tests then tap the bag's buttons and steer the video through the inherited `Sdk`:
 * finished, aborted or never loaded. Rewards and toasts arrive asynchronously, so they are awaited
 * with UntilReal, while the close button's delay runs on the time given to Advance. The last test
 * swaps the SDK for a recording bridge to read the ad request itself.
 */
using Game.Tests.TestSupport;
using Script.Common.Utils;
using Xunit;

namespace Game.Tests.Daily;

/// <summary>The gift bag at a merge milestone, its video through the SDK stand-in and the server's red envelope.</summary>
public sealed class GiftBagTests : StandIns
{
    /// <summary>
    /// The counter starts at 14 and the board holds two level 1 fruits, so the single drag is merge
    /// number 15. The buy times and the level fix the expected payout of 2313, and changing either
    /// here changes that sum.
    /// </summary>
    private HeadlessGame FifteenthMerge(Action<Engine.Storage.PreferenceStore>? seed = null)
    {
        var g = Game(s =>
        {
            Seed.Board(s, 1, 1);
            Seed.Coins(s, 1000);
            s.SetInt("_SynthesisTimes", 14);
            s.SetInt("_current_level", 3);
            s.SetInt("_buy_times", 10);
            // Runs last, so a caller's values replace the ones set above.
            seed?.Invoke(s);
        });
        g.Host.Drag("item0", "item1");
        return g;
    }

    [Fact]
    public void The_fifteenth_merge_opens_the_gift_bag_whose_close_button_waits_three_seconds()
    {
        var g = FifteenthMerge();
        Assert.True(g.Host.IsShown("DialogGiftBag/gmFrame"));
        Assert.Equal("DialogGiftBag", g.Data.GetCurrentUI());
        Assert.False(g.Host.IsShown("DialogGiftBag/gmFrame/gmButtonClose"));
        // 2.9 seconds and then 0.2 more make 3.1, which brackets the three second delay from both
        // sides.
        g.Host.Advance(2.9);
        Assert.False(g.Host.IsShown("DialogGiftBag/gmFrame/gmButtonClose"));
        g.Host.Advance(0.2);
        Assert.True(g.Host.IsShown("DialogGiftBag/gmFrame/gmButtonClose"));
        g.Host.Tap("DialogGiftBag/gmFrame/gmButtonClose");
        Assert.False(g.Host.IsShown("DialogGiftBag/gmFrame"));
        Assert.Null(g.Data.GetCurrentUI());
    }

    [Fact]
    public void A_completed_video_pays_eleven_prices_and_a_red_envelope_then_both_fly()
    {
        var g = FifteenthMerge();
        g.Host.Tap("gmButtonOpen");
        Assert.True(g.UntilReal(() => Sdk.VideoShowing), "no video");
        // The wait below needs exactly 1000 + 2313 = 3313 coins, so the seeded 1000 are part of
        // the expected value.
        Sdk.FinishVideo();
        // Prices for purchase counts 10 to 20 at highest level 3: 163 + 171 + … + 265.
        Assert.True(g.UntilReal(() => g.Data.GetCoin() == 1000 + 2313), "coins: " + g.Data.GetCoin());
        Assert.True(g.UntilReal(() => g.Host.IsShown("DialogReward2/gmFrame")), "no reward dialog");
        Assert.False(g.Host.IsShown("DialogGiftBag/gmFrame"));
        Assert.Equal("+" + UnitSizeUtils.GetUnit(2313), g.Host.TextOf("DialogReward2/gmFrame/gmCR/Text0"));
        // The amount of the red envelope is not fixed here, so only its form is checked: +0.35元
        // would pass and +1.00元 would fail.
        Assert.Matches(@"^\+0\.\d\d元$", g.Host.TextOf("DialogReward2/gmFrame/gmCR/Text1"));
        Assert.NotEqual("0", g.Data.GetTotalRedPacket());

        g.Host.Tap("gmButtonReceiver");
        Assert.True(g.Home.scriptRedEnvelopeFlightAnim.Node.ActiveSelf);
        Assert.True(g.Home.scriptCoinFlightAnim.Node.ActiveSelf);
    }

    [Fact]
    public void An_incomplete_video_pays_nothing_and_says_so()
    {
        var g = FifteenthMerge();
        g.Host.Tap("gmButtonOpen");
        Assert.True(g.UntilReal(() => Sdk.VideoShowing), "no video");
        Sdk.AbortVideo();
        Assert.True(g.UntilReal(() => g.Toast == "视频未完整播放，领奖失败"), "toast: " + g.Toast);
        // Still the seeded amount: an aborted video closes the bag but adds no coins.
        Assert.Equal(1000, g.Data.GetCoin());
        Assert.False(g.Host.IsShown("DialogGiftBag/gmFrame"));
        Assert.False(g.Host.IsShown("DialogReward2/gmFrame"));
    }

    [Fact]
    public void A_video_that_does_not_load_says_so_and_leaves_the_bag_open()
    {
        var g = FifteenthMerge();
        // Has to come before the tap, because the tap is what requests the video.
        Sdk.SetFill(false);
        g.Host.Tap("gmButtonOpen");
        Assert.True(g.UntilReal(() => g.Toast == "广告加载失败，请稍后再试"), "toast: " + g.Toast);
        Assert.True(g.Host.IsShown("DialogGiftBag/gmFrame"));
        // Calls the error callback directly with an empty JSON object, which must leave the bag
        // open as well.
        g.Board.scriptDialogGiftBag.OnException("{}");
        Assert.True(g.Host.IsShown("DialogGiftBag/gmFrame"));
    }

    [Fact]
    public void The_open_button_asks_for_the_rewarded_video_with_the_boards_reward_type()
    {
        var bridge = new RecordingBridge();
        using var g = new HeadlessGame(editor: false, bridge: bridge, seed: s =>
        {
            Seed.Board(s, 1, 1);
            // With 29 merges counted the drag makes the thirtieth, so this test also covers a
            // milestone after the fifteenth.
            s.SetInt("_SynthesisTimes", 29);
            s.SetInt("_current_level", 3);
        }, settings: s => s with { ServerBaseUrl = "http://127.0.0.1:1/" }).UntilHome();
        g.Host.Drag("item0", "item1");
        g.Host.Tap("gmButtonOpen");
        // The arguments are compared as text, so key order and spacing count as much as the
        // values.
        Assert.Contains(bridge.Calls, c => c.Method == "showAd" && c.Args[0] == "{\"ad_type\":\"REWARDED_VIDEO\",\"reward_type\":0,\"auto\":false}");
    }
}
