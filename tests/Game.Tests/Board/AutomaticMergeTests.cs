/*
 * Seeds a board and some bought seconds, then checks how automatic merging spends them. While time
 * is left, the home label counts down and the board makes a pass every few seconds: a copy of the
 * lower fruit flies to its match, and only on landing do the levels change. Tests that measure
 * time call FollowHostClock first and then move the clock with Advance or RunUntil. An open dialog
 * or a fruit held by hand keeps the feature from acting. The video test takes its game and SDK
 * from the StandIns base class.
 */
using Engine.Storage;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Board;

/// <summary>Automatic merging: the bought time, its countdown on the home panel and the board's pass.</summary>
public sealed class AutomaticMergeTests : StandIns
{
    /// <summary>
    /// Takes the first values in the order GameItems enumerates them, so the results read as slots
    /// only while that order is the slot order.
    /// </summary>
    private static int[] Levels(HeadlessGame g, int count) => g.Data.GameItems.Values.Take(count).Select(i => i.Level).ToArray();

    /// <summary>
    /// Writes the time straight into the store, so merging can be tested without watching a video.
    /// </summary>
    private static void Seeded(PreferenceStore s, int seconds, params int[] board)
    {
        Seed.Board(s, board);
        s.SetInt("_current_level", 10);
        s.SetInt("automatic_synthesis_time", seconds);
    }

    [Fact]
    public void The_board_merges_the_lowest_pair_first_one_pair_a_pass_while_the_button_counts_down()
    {
        using var g = new HeadlessGame(seed: s => Seeded(s, 300, 3, 3, 5, 5)).UntilHome().FollowHostClock();
        // 300 seconds read as "05:00". The wait allows for the label not being written on the
        // first frame after home.
        Assert.True(g.Host.RunUntil(() => g.Host.TextOf("gmRecycleTime") == "05:00", 3));
        Assert.Equal(28, g.Home.gmRecycleTime.GetComponent<Engine.Widgets.Text>()!.FontSize);
        g.Host.Advance(1);
        Assert.Equal("04:59", g.Host.TextOf("gmRecycleTime"));

        // The two 3s go first, the lower slot flying onto the higher one.
        Assert.True(g.Host.RunUntil(() => Levels(g, 4).SequenceEqual(new[] { 0, 4, 5, 5 }), 6));
        Assert.True(g.Board.gmSyntheticItemAutomatic.ActiveSelf == false);
        // The second pair waits for a later pass: the 5 in slot 2 flies to slot 3 and makes a 6.
        Assert.True(g.Host.RunUntil(() => Levels(g, 4).SequenceEqual(new[] { 0, 4, 0, 6 }), 2));
        // Two merges, two counted: an automatic merge goes into the synthesis total and is saved
        // to the store.
        Assert.Equal(2, g.Data.GetSynthesisTimes());
        Assert.Equal(6, g.Store.GetInt("game_item_level3"));
        // The slots must return to normal status after a merge, the emptied ones included.
        Assert.All(g.Data.GameItems.Values, i => Assert.Equal(Script.Common.Types.SyntheticItem.StatusNormal, i.Status));

        // Nothing pairs up any more: later passes leave the board as it is.
        g.Host.Advance(5);
        Assert.Equal(new[] { 0, 4, 0, 6 }, Levels(g, 4));
    }

    [Fact]
    public void The_fruit_flies_for_a_moment_before_the_drop_rules_land_it()
    {
        // The empty slot between the two 2s shows that a pair does not have to be adjacent.
        using var g = new HeadlessGame(seed: s => Seeded(s, 300, 2, 0, 2)).UntilHome().FollowHostClock();
        Assert.True(g.Host.RunUntil(() => g.Board.gmSyntheticItemAutomatic.ActiveSelf, 6));
        Assert.Equal("2", g.Host.TextOf("gmSyntheticItemAutomatic"));
        // During the flight both slots still hold their 2; the merge takes effect on landing.
        Assert.Equal(new[] { 2, 0, 2 }, Levels(g, 3));
        g.Host.Advance(0.2);
        Assert.False(g.Board.gmSyntheticItemAutomatic.ActiveSelf);
        Assert.Equal(new[] { 0, 0, 3 }, Levels(g, 3));
    }

    [Fact]
    public void The_countdown_stops_at_zero_and_while_a_dialog_is_open()
    {
        using var g = new HeadlessGame(seed: s => Seeded(s, 3, 1, 2)).UntilHome().FollowHostClock();
        // Under a minute the label drops the minutes, so 3 seconds read "03".
        Assert.True(g.Host.RunUntil(() => g.Host.TextOf("gmRecycleTime") == "03", 3));
        // Setting the current UI name is enough to pause the countdown; no dialog is actually
        // opened.
        g.Data.SetCurrentUI("DialogSomething");
        g.Host.Advance(4);
        Assert.Equal("03", g.Host.TextOf("gmRecycleTime"));
        // The label runs one ahead of the data: it shows "03" while 2 seconds are left, and the
        // pause keeps both as they are.
        Assert.Equal(2, g.Data.GetAutomaticSynthesisTime());
        g.Data.SetCurrentUI(null);
        // Long enough to use up the 2 seconds left. The label then returns to its idle caption and
        // the board stops merging.
        g.Host.Advance(4);
        Assert.Equal("自动合成", g.Host.TextOf("gmRecycleTime"));
        Assert.False(g.Board.AutomaticSynthesisEnabled);
        Assert.Equal(0, g.Data.GetAutomaticSynthesisTime());
    }

    // Top fruits only change places and level-47 fruits open the dividend draw: neither is a merge, yet both slots are free again.
    [Theory]
    [InlineData(48)]
    [InlineData(47)]
    public void Both_slots_are_back_to_normal_once_the_fruit_has_landed(int level)
    {
        using var g = new HeadlessGame(seed: s => Seeded(s, 300, level, level)).UntilHome().FollowHostClock();
        Assert.True(g.Host.RunUntil(() => g.Board.gmSyntheticItemAutomatic.ActiveSelf, 6), "no flight");
        g.Host.Advance(0.2);
        Assert.False(g.Board.gmSyntheticItemAutomatic.ActiveSelf);
        Assert.Equal(Script.Common.Types.SyntheticItem.StatusNormal, g.Data.GameItems[0].Status);
        Assert.Equal(Script.Common.Types.SyntheticItem.StatusNormal, g.Data.GameItems[1].Status);
    }

    [Fact]
    public void A_restart_resumes_the_countdown_where_it_stood()
    {
        // A real file in a folder of its own, because each start opens its own PreferenceStore and
        // the time has to pass through the disk.
        var file = Path.Combine(Path.GetTempPath(), "auto-" + Guid.NewGuid().ToString("N"), "prefs.db");
        // The game is declared after the store and so disposed first, while the store is still
        // open.
        using (var store = new PreferenceStore(file))
        using (var g = new HeadlessGame(store, seed: s => Seeded(s, 300, 1, 2)).UntilHome().FollowHostClock())
            Assert.True(g.Host.RunUntil(() => g.Data.GetAutomaticSynthesisTime() == 120, 200));
        using (var store = new PreferenceStore(file))
        using (var g = new HeadlessGame(store).UntilHome().FollowHostClock())
        {
            // Not yet enabled right after home; it turns on with the countdown, which picks up at
            // 120 seconds, "02:00".
            Assert.False(g.Board.AutomaticSynthesisEnabled);
            Assert.True(g.Host.RunUntil(() => g.Host.TextOf("gmRecycleTime") != "自动合成", 3));
            Assert.Equal("02:00", g.Host.TextOf("gmRecycleTime"));
            Assert.True(g.Board.AutomaticSynthesisEnabled);
        }
    }

    [Fact]
    public void A_hand_drag_in_progress_is_not_taken_over_by_the_pass()
    {
        using var g = new HeadlessGame(seed: s => Seeded(s, 300, 4, 4, 0, 0)).UntilHome().FollowHostClock();
        var from = g.Host.Find("item0").WorldPosition;
        g.Host.PointerDown(new System.Numerics.Vector2(from.X, from.Y));
        // Six seconds is enough for a pass in the other tests, and this pair of 4s would qualify,
        // but the pointer is holding one of them.
        g.Host.Advance(6);
        Assert.Equal(new[] { 4, 4 }, Levels(g, 2));
        var to = g.Host.Find("item3").WorldPosition;
        // The release ends the drag as a plain move into empty slot 3, so two 4s remain instead of
        // one 5.
        g.Host.PointerUp(new System.Numerics.Vector2(to.X, to.Y));
        Assert.Equal(new[] { 0, 4, 0, 4 }, Levels(g, 4));
    }

    [Fact]
    public void The_button_opens_the_dialog_only_when_no_time_is_left()
    {
        // With 30 seconds left the button only clicks and no dialog opens.
        using var g = new HeadlessGame(seed: s => Seeded(s, 30, 1)).UntilHome().FollowHostClock();
        g.Host.Tap("gmButtonAutomaticSynthesis");
        Assert.Null(g.Data.GetCurrentUI());
        Assert.Contains("Audio/click", g.Host.Audio.Played);
        g.Data.SetAutomaticSynthesisTime(0);
        g.Host.Tap("gmButtonAutomaticSynthesis");
        Assert.True(g.Host.IsShown("DialogAutomaticSynthesis/gmFrame"));
        Assert.Equal("DialogAutomaticSynthesis", g.Data.GetCurrentUI());
        Assert.Equal("今日剩余<color='#FF1500'>20</color>次", g.Home.scriptDialogAutomaticSynthesis.gmTextTimes.Content);
        g.Host.Tap("DialogAutomaticSynthesis/gmFrame/gmButtonClose");
        Assert.False(g.Host.IsShown("DialogAutomaticSynthesis/gmFrame"));
        Assert.Null(g.Data.GetCurrentUI());
    }

    // watched to the end, cut short, or no video to show → toast, seconds bought
    [Theory]
    [InlineData("finish", "自动合成增加+300秒", 300)]
    [InlineData("abort", "视频未完整播放，领奖失败", 0)]
    [InlineData("nofill", "广告加载失败，请稍后再试", 0)]
    public void The_video_buys_300_seconds_only_when_watched(string how, string toast, int seconds)
    {
        var g = Game(s => Seeded(s, 0, 1));
        g.FollowHostClock();
        // Set before the dialog's button is tapped, since that tap is what asks for the video.
        if (how == "nofill") Sdk.SetFill(false);
        g.Host.Tap("gmButtonAutomaticSynthesis");
        g.Host.Tap("gmButtonButtonAutomaticSynthesis");
        if (how != "nofill")
        {
            Assert.True(g.UntilReal(() => Sdk.VideoShowing), "no video");
            if (how == "finish") Sdk.FinishVideo(); else Sdk.AbortVideo();
        }
        Assert.True(g.UntilReal(() => g.Toast == toast), "toast: " + g.Toast);
        // Only a missing video leaves the dialog open; a finished or aborted one closes it.
        Assert.Equal(how == "nofill", g.Host.IsShown("DialogAutomaticSynthesis/gmFrame"));
        if (how == "nofill") return;
        Assert.Null(g.Data.GetCurrentUI());
        // The countdown may already have taken its first second, so 299 is accepted as well as
        // 300.
        Assert.True(g.Data.GetAutomaticSynthesisTime() >= seconds - 1 && g.Data.GetAutomaticSynthesisTime() <= seconds);
        if (seconds > 0)
        {
            Assert.Equal("05:00", g.Host.TextOf("gmRecycleTime"));
            Assert.True(g.Board.AutomaticSynthesisEnabled);
        }
    }

    [Fact]
    public void An_ad_exception_says_so_and_buys_nothing()
    {
        using var g = new HeadlessGame(seed: s => Seeded(s, 0, 1)).UntilHome();
        // Calls the handler directly, without a video. The frame after it gives the toast time to
        // appear before it is read.
        g.Home.scriptDialogAutomaticSynthesis.OnException("{}");
        g.Host.Frame();
        Assert.Equal("发生错误", g.Toast);
        Assert.Equal(0, g.Data.GetAutomaticSynthesisTime());
    }
}
