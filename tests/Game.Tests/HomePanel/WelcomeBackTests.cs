/*
 * Checks the dialog that offers coins for the time the player was away: when it opens, how much it
 * offers, and what each of its buttons pays. Away seeds a board, 1000 coins and a last-seen
 * timestamp relative to a fixed clock, then runs to the home panel, so the dialog has been decided
 * by the time a test gets the game. Tests of payment read RewardValue and the coin balance before
 * they tap, then compare the balance with their sum. The watched-video test builds its own game,
 * because it needs a bridge whose ad listeners it can call itself.
 */
using Game.Tests.Sdk;
using Game.Tests.TestSupport;
using Script.Common.Sdk;
using Script.Common.Utils;
using Script.Game.Dialog;
using Xunit;

namespace Game.Tests.HomePanel;

public class WelcomeBackTests
{
    /// <summary>
    /// A fixed clock makes the away time exact to the millisecond.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private static long Ms(DateTime t) => (long)(t - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// The board arguments are fruit levels by slot; giving none leaves the board empty.
    /// </summary>
    private static HeadlessGame Away(long awayMs, params int[] board) => new HeadlessGame(utcNow: Now, seed: s =>
    {
        Seed.Board(s, board);
        Seed.Coins(s, 1000);
        s.SetString("on_line_time_timestamp", (Ms(Now) - awayMs).ToString());
    }).UntilHome();

    /// <summary>
    /// 1,800,000 ms is exactly thirty minutes and does not open the dialog; one millisecond more
    /// does, so the limit itself is excluded.
    /// </summary>
    [Theory]
    [InlineData(1_800_000, false)]
    [InlineData(1_800_001, true)]
    public void The_dialog_opens_only_after_more_than_thirty_minutes(long awayMs, bool opens)
    {
        using var g = Away(awayMs, 3);
        Assert.Equal(opens, g.Host.IsShown("DialogWelcomeBack/gmFrame"));
        Assert.Equal(opens ? "DialogWelcomeBack" : null, g.Data.GetCurrentUI());
    }

    [Fact]
    public void A_first_start_shows_no_dialog_and_starts_the_heartbeat()
    {
        // No timestamp is seeded, so there is no earlier visit to measure from.
        using var g = new HeadlessGame(utcNow: Now).UntilHome();
        Assert.False(g.Host.IsShown("DialogWelcomeBack/gmFrame"));
        // Long enough for the heartbeat to write; the expected stamp is still Now, as advancing
        // frames does not move the given UTC time.
        g.Host.Advance(1.1);
        Assert.Equal(Ms(Now).ToString(), g.Store.GetString("on_line_time_timestamp"));
    }

    [Fact]
    public void The_reward_is_the_smaller_of_the_share_and_eight_prices()
    {
        // One fruit whose rate is r coins a second, away two hours, price 105 (new player).
        using var g = Away(7_200_000, 2);
        long r = g.Data.GetGenCoin(2);
        // Thirty percent of two hours' coins, in whole numbers. 7200 is a multiple of 100, so
        // dividing first loses nothing: a rate of 1 gives 72 * 30 = 2160.
        long share = r * 7200 / 100 * 30;
        // The cap is 840, which is below the share for a rate of 1 or more.
        long expected = Math.Min(share, 8 * 105);
        Assert.Equal(UnitSizeUtils.GetUnit(expected), g.Host.TextOf("DialogWelcomeBack/gmFrame/gmTextRewardValue"));
        Assert.StartsWith("您已离线2小时0分钟0秒,您离开的这段时间", g.Host.TextOf("gmTextTitle"));
    }

    [Fact]
    public void An_empty_board_offers_nothing_and_whole_days_are_not_shown()
    {
        // 90,061 seconds are one day, one hour, one minute and one second; the title drops the day
        // and shows 1, 1 and 1.
        using var g = Away(90_061_000);
        Assert.Equal("0", g.Host.TextOf("DialogWelcomeBack/gmFrame/gmTextRewardValue"));
        Assert.StartsWith("您已离线1小时1分钟1秒,", g.Host.TextOf("gmTextTitle"));
    }

    [Fact]
    public void Ordinary_receive_credits_the_reward_through_the_congratulations_dialog()
    {
        using var g = Away(7_200_000, 2);
        long reward = RewardOf(g);
        long before = g.Data.GetCoin();
        g.Host.Tap("DialogWelcomeBack/gmButtonOrdinaryReceive");
        Assert.True(g.Host.IsShown("DialogCongratulations/gmFrame"));
        // The coins are paid by the receive tap itself, so accepting below must leave the balance
        // as it is.
        Assert.Equal(before + reward, g.Data.GetCoin());
        Assert.Equal(UnitSizeUtils.GetUnit(reward), g.Host.TextOf("gmTextReward"));
        g.Host.Tap("gmButtonAccept");
        Assert.Equal(before + reward, g.Data.GetCoin());
        Assert.Null(g.Data.GetCurrentUI());
        Assert.True(g.Home.scriptCoinFlightAnim.Node.ActiveSelf);
    }

    [Fact]
    public void A_double_whose_video_was_not_watched_pays_nothing_and_leaves_the_plain_reward_to_take()
    {
        using var g = Away(7_200_000, 2);
        long reward = RewardOf(g);
        long before = g.Data.GetCoin();
        g.Host.Tap("DialogWelcomeBack/gmButtonDoubleReceive"); // the editor's canned video closes at once, not watched
        g.Host.Frame();
        Assert.Equal(VideoReward.NotWatched, g.Toast);
        Assert.Equal(before, g.Data.GetCoin());
        Assert.True(g.Host.IsShown("DialogWelcomeBack/gmFrame"));
        // The dialog has to stay the current one, or the plain reward could not be taken below.
        Assert.Equal("DialogWelcomeBack", g.Data.GetCurrentUI());
        Assert.False(g.Host.IsShown("DialogCongratulations/gmFrame"));

        g.Host.Tap("DialogWelcomeBack/gmButtonOrdinaryReceive");
        Assert.Equal(before + reward, g.Data.GetCoin());
    }

    // The SDK reports a close twice, or the button is tapped twice before the video comes (the second tap
    // asks for no video): the offer is doubled once.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void A_watched_video_doubles_the_offer_once(int videos, int closesEach)
    {
        // Records the calls the game makes, with their listener proxies, so the test can play the
        // SDK's part. It needs editor: false, since the editor's canned video closes by itself.
        var bridge = new ProxyBridge();
        using var g = new HeadlessGame(editor: false, bridge: bridge, utcNow: Now, seed: s =>
        {
            Seed.Board(s, 2);
            Seed.Coins(s, 1000);
            s.SetString("on_line_time_timestamp", (Ms(Now) - 7_200_000).ToString());
            s.SetString("_weChatOpenId", "o-test");
        }).UntilHome();
        long reward = RewardOf(g);
        for (int i = 0; i < videos; i++) g.Host.Tap("DialogWelcomeBack/gmButtonDoubleReceive");
        var ads = bridge.Calls.Where(c => c.Method == "showAd" && c.Proxy != null).ToList();
        // With two taps this shows that the second one asked for no video.
        Assert.Single(ads);
        const string watched = "{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":\"100\",\"on_reward\":true}";
        // The case (1, 2) reports the same close twice to one listener; the case (2, 1) reports it
        // once after two taps.
        foreach (var ad in ads)
            for (int i = 0; i < closesEach; i++) ((IAdListener)ad.Proxy!).OnClose(watched);
        g.Host.Frames(2);
        Assert.True(g.Host.IsShown("DialogCongratulations/gmFrame"));
        // Both cases must end at the seeded 1000 plus twice the reward; a second doubling would
        // show as a larger balance.
        Assert.Equal(1000 + 2 * reward, g.Data.GetCoin());
    }

    [Fact]
    public void Closing_credits_nothing_and_plays_the_coin_flight()
    {
        using var g = Away(7_200_000, 2);
        long before = g.Data.GetCoin();
        // The flight is only a picture here: it plays though the balance does not change.
        g.Host.Tap("DialogWelcomeBack/gmFrame/gmButtonClose");
        Assert.Equal(before, g.Data.GetCoin());
        Assert.Null(g.Data.GetCurrentUI());
        Assert.True(g.Home.scriptCoinFlightAnim.Node.ActiveSelf);
    }

    /// <summary>
    /// The plain number from the dialog, since its label is shortened by GetUnit and could not be
    /// used in sums.
    /// </summary>
    private static long RewardOf(HeadlessGame g) =>
        g.Home.scriptDialogWelcomeBack.RewardValue;
}
