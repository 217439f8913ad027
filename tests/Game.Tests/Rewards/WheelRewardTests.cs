/*
 * Tests when a spin of the wheel pays and what happens if the player closes the wheel or opens
 * another dialog before it does. WheelGame starts a game with a given number of free spins and
 * opens the wheel. VideoSpin then fixes the prize by seeding the game's random draws and taps the
 * video button, and the test answers through WrittenCloses. Coins and the expected prize are read
 * before the spin, and simulated time is advanced past the turn and the blink before the payout is
 * checked.
 */
using System.Globalization;
using Game.Tests.TestSupport;
using Script.Game.Dialog;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>
/// The lucky wheel's pay-outs: a video spin pays only a watched video, each spin keeps its own prize,
/// a wheel closed while it turns still pays and leaves the board free, and a new day brings a new free spin.
/// </summary>
public sealed class WheelRewardTests
{
    private static readonly DateTime Noon = new(2024, 3, 5, 4, 0, 0, DateTimeKind.Utc);
    private static string Today => HeadlessGame.Day(Noon);

    /// <summary>A seed whose first draw of the wheel's even odds gives the red envelope (or the coins).</summary>
    internal static int SeedFor(bool red) => Enumerable.Range(1, 1000).First(s => new Random(s).Next(0, 2) == (red ? 1 : 0));

    /// <summary>
    /// Depends on the current buy count, so tests work it out before the spin and keep the number.
    /// </summary>
    private static long TwelvePrices(HeadlessGame g) => Enumerable.Range(0, 12).Sum(i => Script.Common.Utils.PriceUtils.GetPrice(g.Data.GetBuyTimes() + i));

    private static string RewardText(HeadlessGame g, string block) =>
        g.Host.Find("DialogReward2/" + block).GetChild(1).GetComponent<Engine.Widgets.Text>()!.Plain;

    /// <summary>
    /// The free-spin count goes under the day of the fixed clock, or the game would not find it.
    /// The caller's seed runs last, and the caller disposes the game returned with its wheel open.
    /// </summary>
    private static WrittenCloses WheelGame(int freeSpins, Action<Engine.Storage.PreferenceStore>? seed = null)
    {
        var w = new WrittenCloses(s =>
        {
            s.SetInt("_guide_1", 1);
            s.SetInt("_current_level", 5);
            s.SetInt("_turntable_times_" + Today, freeSpins);
            seed?.Invoke(s);
        }, Noon);
        w.G.Host.Tap("gmButtonLottery");
        Assert.True(w.G.Host.IsShown("DialogTurntable/gmFrame"));
        return w;
    }

    /// <summary>Taps the video-spin button with the game's draws seeded so the prize is the one given.</summary>
    private static void VideoSpin(WrittenCloses w, bool red)
    {
        // The prize is drawn on the tap, so the seeded generator must be in place just before it;
        // a draw in between would use up the chosen value.
        w.G.Game.Random = new Random(SeedFor(red));
        w.G.Host.Tap("DialogTurntable/gmButtonRewardVideoAddTimes");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_video_spin_pays_its_prize_only_for_a_watched_video(bool red, bool watched)
    {
        using var w = WheelGame(0);
        var g = w.G;
        var wheel = g.Home.scriptDialogTurntable;
        long coins = g.Data.GetCoin();
        long prize = TwelvePrices(g);
        decimal balance = w.Balance;

        VideoSpin(w, red);
        // The request already names the prize, 0 for the red envelope and 1 for coins, so the draw
        // is settled before the video is watched.
        Assert.Equal(red ? 0 : 1, (int)w.LastVideo["reward_type"]!);
        w.Close(watched);
        if (!watched)
        {
            Assert.Equal(VideoReward.NotWatched, g.Toast);
            g.UntilQuiet();
            // Six seconds would outlast a whole spin, so a wheel that had started by mistake would
            // have paid by now.
            g.Host.Advance(6);
            Assert.False(wheel.IsRunning);
            Assert.False(g.Host.IsShown("DialogReward2/gmFrame"));
            Assert.Equal(coins, g.Data.GetCoin());
            Assert.Equal(balance, w.Balance);
            return;
        }

        // Waits in real time, because a red envelope takes a trip to the server.
        Assert.True(g.UntilReal(() => wheel.IsSpinning, 10), "the wheel did not turn");
        // The extra 0.7 s cover the blink between the stop of the face and the reward dialog.
        g.Host.Advance(DialogTurntable.SpinSeconds + 0.7);
        Assert.True(g.Host.IsShown("DialogReward2/gmFrame"));
        Assert.Equal(red ? DialogTurntable.RedAngle : DialogTurntable.CoinAngle, wheel.gmItems.Rotation);
        if (red)
        {
            // The server chooses the sum, so it is taken from the change in balance and compared
            // with the dialog's text.
            decimal credited = w.Balance - balance;
            Assert.True(credited > 0);
            Assert.Equal("+" + credited.ToString("F2", CultureInfo.InvariantCulture) + "元", RewardText(g, "gmR"));
            Assert.Equal(coins, g.Data.GetCoin());
        }
        else
        {
            Assert.Equal("+" + Script.Common.Utils.UnitSizeUtils.GetUnit(prize), RewardText(g, "gmC"));
            Assert.Equal(coins + prize, g.Data.GetCoin());
            Assert.Equal(balance, w.Balance);
        }
        g.Host.Tap("gmButtonReceiver");
        // Closing the reward brings the player back to the wheel, which is still open beneath it.
        Assert.Equal("DialogTurntable", g.Data.GetCurrentUI());
    }

    [Fact]
    public void A_tap_on_the_video_button_while_the_free_spin_turns_does_nothing()
    {
        using var w = WheelGame(1);
        var g = w.G;
        long coins = g.Data.GetCoin();
        long prize = TwelvePrices(g);
        g.Host.Tap("DialogTurntable/gmButtonStart");
        // The buttons swap at once; the video button is there while the face still turns.
        Assert.True(g.Host.IsShown("DialogTurntable/gmButtonRewardVideoAddTimes"));
        int videos = w.Videos;
        // Also swaps the random generator for one that would draw the envelope. The spin under way
        // must keep its coin prize, and no video may be asked for.
        VideoSpin(w, red: true);
        Assert.Equal(videos, w.Videos);

        g.Host.Advance(DialogTurntable.SpinSeconds + 0.7);
        Assert.True(g.Host.IsShown("DialogReward2/gmC"));
        Assert.Equal("+" + Script.Common.Utils.UnitSizeUtils.GetUnit(prize), RewardText(g, "gmC"));
        Assert.Equal(coins + prize, g.Data.GetCoin());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wheel_closed_while_it_turns_still_pays_and_then_leaves_the_board_free(bool video)
    {
        // The video case starts with no free spin and the other with one. The two level-1 items
        // are there for the merge at the end.
        using var w = WheelGame(video ? 0 : 1, s => Seed.Board(s, 1, 1));
        var g = w.G;
        long coins = g.Data.GetCoin();
        long prize = TwelvePrices(g);
        if (video)
        {
            VideoSpin(w, red: false);
            w.Close(watched: true);
        }
        else g.Host.Tap("DialogTurntable/gmButtonStart");
        Assert.True(g.Home.scriptDialogTurntable.IsSpinning);
        g.Host.Advance(1);
        g.Host.Tap("DialogTurntable/gmButtonClose");
        Assert.False(g.Host.IsShown("DialogTurntable/gmFrame"));

        // One second has already passed, so a full spin's time more ends one second after the
        // stop, which leaves room for the blink.
        g.Host.Advance(DialogTurntable.SpinSeconds);
        Assert.True(g.Host.IsShown("DialogReward2/gmC"));
        Assert.Equal("+" + Script.Common.Utils.UnitSizeUtils.GetUnit(prize), RewardText(g, "gmC"));
        // The cherries earn a little meanwhile.
        Assert.InRange(g.Data.GetCoin() - coins, prize, prize + 100);
        g.Host.Tap("gmButtonReceiver");
        Assert.Null(g.Data.GetCurrentUI());
        // Merging the two level-1 items into one of level 2 proves that the board takes input
        // again and that no closed dialog still blocks it.
        g.Host.Drag("item0", "item1");
        Assert.Equal(2, g.Data.GameItems[1].Level);
    }

    [Fact]
    public void A_red_envelope_the_server_does_not_answer_frees_the_button_and_arrives_later()
    {
        using var w = WheelGame(0);
        var g = w.G;
        var settings = g.Game.Settings;
        // The address is one where the request fails. The old settings are kept so the server can
        // be brought back later in the test.
        g.Game.Settings = settings with { ServerBaseUrl = "http://127.0.0.1:9/" };
        decimal balance = w.Balance;
        VideoSpin(w, red: true);
        w.Close(watched: true);
        Assert.True(g.UntilReal(() => g.Logged("waits for the server"), 20), "the request did not fail");
        // The failed request must release the wheel, or the video button would stay dead until the
        // claim was paid.
        Assert.False(g.Home.scriptDialogTurntable.IsRunning);
        Assert.Single(g.Main.scriptRedEnvelopeClaims.Pending);
        Assert.Equal(balance, w.Balance);
        int videos = w.Videos;
        // A new video can be asked for while the first claim still waits. It is closed unwatched,
        // so it adds no prize of its own.
        VideoSpin(w, red: false);
        Assert.Equal(videos + 1, w.Videos);
        w.Close(watched: false);

        // With the wheel closed no dialog is open, so the late envelope comes in the reward dialog
        // and not just as a toast.
        g.Host.Tap("DialogTurntable/gmButtonClose");
        g.Game.Settings = settings;
        g.Host.Advance(RedEnvelopeClaims.RetrySeconds + 1);
        Assert.True(g.UntilReal(() => g.Host.IsShown("DialogReward2/gmFrame/gmR"), 10), "the red envelope did not arrive");
        Assert.True(w.Balance > balance);
    }

    [Fact]
    public void A_wheel_closed_while_it_turns_pays_over_the_dialog_opened_since_which_stays_the_open_one()
    {
        using var w = WheelGame(1);
        var g = w.G;
        g.Host.Tap("DialogTurntable/gmButtonStart");
        g.Host.Advance(1);
        g.Host.Tap("DialogTurntable/gmButtonClose");
        g.Host.Tap("gmButtonIllustrate");
        // Whatever name the opened dialog goes by is noted, and the same one must be current once
        // the reward is taken.
        string open = g.Data.GetCurrentUI()!;
        Assert.NotNull(open);

        g.Host.Advance(DialogTurntable.SpinSeconds);
        // A coin prize is shown over the other dialog, unlike a late red envelope, which is only
        // told by a toast.
        Assert.True(g.Host.IsShown("DialogReward2/gmC"));
        g.Host.Tap("gmButtonReceiver");
        Assert.Equal(open, g.Data.GetCurrentUI());
    }

    [Fact]
    public void A_red_envelope_answered_after_the_wheel_closed_and_another_dialog_opened_is_told_and_leaves_that_dialog_open()
    {
        using var w = WheelGame(0);
        var g = w.G;
        using var relay = new Game.Tests.Withdrawal.HoldingRelay(g.Game.Settings.ServerBaseUrl);
        var held = new TaskCompletionSource();
        // Only red-envelope requests wait for the test to release them; others pass straight
        // through.
        relay.Hold = path => path.Contains("RedPacket", StringComparison.Ordinal) ? held.Task : Task.CompletedTask;
        g.Game.Settings = g.Game.Settings with { ServerBaseUrl = relay.Url };
        decimal balance = w.Balance;
        VideoSpin(w, red: true);
        w.Close(watched: true);
        Assert.True(g.UntilReal(() => relay.Done.Any(d => d.Path.Contains("RedPacket", StringComparison.Ordinal))), "no red-envelope request");
        // The wheel is closed and the other dialog opened while the answer is held, so the
        // envelope finds its wheel gone.
        g.Host.Tap("DialogTurntable/gmButtonClose");
        g.Host.Tap("gmButtonIllustrate");
        string open = g.Data.GetCurrentUI()!;
        Assert.NotNull(open);

        held.SetResult();
        Assert.True(g.UntilReal(() => w.Balance > balance), "the envelope did not arrive");
        g.UntilQuiet();
        Assert.StartsWith("红包已到账 +", g.Toast);
        Assert.False(g.Host.IsShown("DialogReward2/gmFrame"));
        Assert.Equal(open, g.Data.GetCurrentUI());
    }

    [Fact]
    public void A_game_running_across_midnight_offers_the_new_days_free_spin()
    {
        // Twenty seconds before local midnight. It is built as local time and then converted, so
        // the day turns at the same moment in any time zone.
        var evening = new DateTime(2024, 3, 5, 23, 59, 40, DateTimeKind.Local).ToUniversalTime();
        using var g = new HeadlessGame(seed: s =>
        {
            s.SetInt("_guide_1", 1);
            // The old day's count is stored as 0, since a day with no entry would offer its free
            // spin.
            s.SetInt("_turntable_times_" + HeadlessGame.Day(evening), 0);
        }, utcNow: evening).UntilHome().FollowHostClock();
        g.Host.Tap("gmButtonLottery");
        Assert.Equal("0", g.Host.TextOf("DialogTurntable/gmTextTimes"));
        Assert.False(g.Host.IsShown("DialogTurntable/gmButtonStart"));
        g.Host.Tap("DialogTurntable/gmButtonClose");

        // From 23:59:40, 30 seconds lead to 00:00:10 on 6 March.
        g.Host.Advance(30);
        Assert.Equal("2024_03_06", HeadlessGame.Day(g.Game.UtcNow()));
        g.Host.Tap("gmButtonLottery");
        Assert.Equal("1", g.Host.TextOf("DialogTurntable/gmTextTimes"));
        Assert.True(g.Host.IsShown("DialogTurntable/gmButtonStart"));
        Assert.False(g.Host.IsShown("DialogTurntable/gmButtonRewardVideoAddTimes"));
        g.Host.Tap("DialogTurntable/gmButtonStart");
        // The default of -9 tells a missing entry from a stored 0, so this proves the spin was
        // charged to the new day.
        Assert.Equal(0, g.Store.GetInt("_turntable_times_2024_03_06", -9));
    }
}
