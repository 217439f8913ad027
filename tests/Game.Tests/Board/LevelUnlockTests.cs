/*
 * Drives a headless game through merges that unlock a new level, then checks the unlock dialog,
 * the server's reward and what the receive button starts. Two fruits one level below the wanted
 * one are seeded, and dragging one onto the other raises the stored level and opens the dialog.
 * The reward arrives later than the dialog, so tests wait with UntilReal before they assert on it
 * or tap receive. Tests of a lost request or a failed save set up the game, break the server or
 * the store, and only then drag; the order matters because the merge itself starts the claim. A
 * few tests call the dialogs' Show directly to reach levels without a merge.
 */
using Game.Tests.TestSupport;
using Script.Common;
using Script.Game.Dialog;
using Xunit;

namespace Game.Tests.Board;

/// <summary>The level-unlock dialog against the embedded server and the SDK stand-in, and the board's call-backs.</summary>
public sealed class LevelUnlockTests : StandIns
{
    /// <summary>
    /// Unlocks a level by playing it: MergeTo(9) seeds two fruits of level 8 with 8 as the highest
    /// level so far, so the drag makes a 9 that counts as new. The extra seed runs last and can
    /// therefore override these values.
    /// </summary>
    private HeadlessGame MergeTo(int level, Action<Engine.Storage.PreferenceStore>? seed = null)
    {
        var g = Game(s =>
        {
            Seed.Board(s, level - 1, level - 1);
            s.SetInt("_current_level", level - 1);
            seed?.Invoke(s);
        });
        g.Host.Drag("item0", "item1");
        return g;
    }

    private static bool Shown(HeadlessGame g, string path) => g.Host.IsShown("DialogNewItemUnlock/gmFrame/" + path);

    [Fact]
    public void A_new_level_nine_pays_the_servers_red_envelope_and_receiving_refreshes_and_flies_it()
    {
        // What the dialog and the stored data show right after the drag needs no wait; only the
        // envelope comes from the server.
        var g = MergeTo(9);
        Assert.True(g.Host.IsShown("DialogNewItemUnlock/gmFrame"));
        Assert.Equal("DialogNewItemUnlock", g.Data.GetCurrentUI());
        Assert.Equal("Lv.9", g.Host.TextOf("DialogNewItemUnlock/gmFrame/LevelBadge/gmTextLevel"));
        Assert.Equal(g.Data.ItemInfos[9].name, g.Host.TextOf("DialogNewItemUnlock/gmFrame/gmTextName"));
        Assert.Equal(9, g.Data.GetCurrentLevel());
        Assert.True(g.Data.GetItemUnlock(9));
        Assert.Equal(g.Data.ItemInfos[9].amount, g.Data.GetItemTotalAmount());

        // The server pays 0.10 yuan for a level unlock (reason 1).
        Assert.True(g.UntilReal(() => Shown(g, "gmRW")), "no red envelope");
        // The envelope panel takes the place of the plain one; the two are not shown together.
        Assert.False(Shown(g, "gmW"));
        Assert.Equal("+0.1元", g.Host.TextOf("DialogNewItemUnlock/gmFrame/gmRW/gmTextR"));
        Assert.Equal("0.10", g.Data.GetTotalRedPacket());

        // Closing the dialog and starting both flights happen within the tap. The balance text is
        // refreshed by a later answer, so it alone is waited for below.
        g.Host.Tap("DialogNewItemUnlock/gmButtonReceive");
        Assert.Null(g.Data.GetCurrentUI());
        Assert.False(g.Host.IsShown("DialogNewItemUnlock/gmFrame"));
        Assert.True(g.Board.scriptRedEnvelopeFlightAnim.Node.ActiveSelf, "no red-envelope flight");
        Assert.True(g.Board.scriptWXFlightAnim.Node.ActiveSelf, "no WeChat flight");
        Assert.True(g.UntilReal(() => g.Host.TextOf("gmTextRedEnvelope") == "0.10元"), "balance not refreshed");
        // Level 9 changes no ratio and is not a reported level, so no ratio dialog follows and no
        // level is left waiting for the SDK.
        Assert.False(g.Host.IsShown("DialogRatio/gmFrame"));
        Assert.Equal(0, g.Store.GetInt("re_update_level"));
    }

    /// <summary>
    /// A loopback address where requests are expected to fail, so the failure comes from the
    /// connection and not from a server's answer.
    /// </summary>
    private const string NoServer = "http://127.0.0.1:9/";

    // A level's envelope (reason 1) and a first level's guide reward, each lost to a failed request once.
    [Theory]
    [InlineData(9, "0.10", true)]
    [InlineData(3, "5.00", true)]
    [InlineData(9, "0.10", false)]
    [InlineData(3, "5.00", false)]
    public void A_level_reward_whose_request_failed_is_credited_by_the_next_start_or_when_the_server_is_back(int level, string amount, bool restart)
    {
        var g = Game(s =>
        {
            Seed.Board(s, level - 1, level - 1);
            s.SetInt("_current_level", level - 1);
        });
        // The first balance has to be stored before the server is taken away; the check for "0.00"
        // further down reads that value.
        Assert.True(g.UntilReal(() => g.Store.HasKey("totalRedPacket")), "no balance at start");
        // The unlock dialog's request finds no server.
        var settings = g.Game.Settings;
        g.Game.Settings = settings with { ServerBaseUrl = NoServer };
        g.Host.Drag("item0", "item1");
        // Receiving before the request has failed closes the dialog, so the late reward has to
        // appear in a dialog of its own, DialogReward2.
        g.Host.Tap("DialogNewItemUnlock/gmButtonReceive");
        var claims = g.Main.scriptRedEnvelopeClaims;
        Assert.True(g.UntilReal(() => g.Logged("waits for the server"), 20), "the request did not fail");
        Assert.Single(claims.Pending);
        // Levels below 5 claim the guide reward: the claim for level 3 is marked as guide, the one
        // for level 9 is not.
        Assert.Equal(level < 5, claims.Pending[0].IsGuide);
        Assert.Equal("0.00", g.Data.GetTotalRedPacket());

        // Two ways to recover: a second game on the same store has to find the claim saved there,
        // while the running game gets its server back and its clock is moved one second past the
        // retry interval.
        if (restart) g = Game(store: g.Store);
        else
        {
            g.Game.Settings = settings;
            g.Host.Advance(RedEnvelopeClaims.RetrySeconds + 1);
        }
        Assert.True(g.UntilReal(() => g.Host.IsShown("DialogReward2/gmFrame/gmR")), "the reward did not arrive");
        Assert.Equal("+" + amount + "元", g.Host.TextOf("DialogReward2/gmFrame/gmR/Text0"));
        // The dialog and the balance are waited for separately, so the test does not depend on
        // which of them arrives first.
        Assert.True(g.UntilReal(() => g.Data.GetTotalRedPacket() == amount), "balance " + g.Data.GetTotalRedPacket());
        Assert.Empty(g.Main.scriptRedEnvelopeClaims.Pending);
        Assert.Equal("", g.Store.GetString("_red_packet_claims", ""));
    }

    /// <summary>
    /// Four fruits of level 8 give two separate pairs: one for the merge whose save fails, one to
    /// earn the level again.
    /// </summary>
    [Fact]
    public void An_unlock_whose_save_failed_asks_the_server_for_nothing_and_the_level_earned_again_pays_once()
    {
        var g = Game(s =>
        {
            Seed.Board(s, 8, 8, 8, 8);
            s.SetInt("_current_level", 8);
        });
        Assert.True(g.UntilReal(() => g.Store.HasKey("totalRedPacket")), "no balance at start");
        // Commits the seeded board first, so this is the state the failed save falls back to.
        g.Store.Save();
        g.Store.BeforeCommit = () => throw new IOException("No space left on device");
        g.Host.Drag("item0", "item1");
        // The hook has to stay in place until the game has tried to save, which these two frames
        // allow; after that the store can write again.
        g.Host.Frames(2);
        g.Store.BeforeCommit = null;
        g.UntilQuiet();
        // The merge, the unlock and its claim are undone together: nothing was asked.
        Assert.Equal(8, g.Data.GetCurrentLevel());
        // A claim left here would let the server pay for an unlock that the store no longer knows.
        Assert.Empty(g.Main.scriptRedEnvelopeClaims.Pending);
        Assert.Equal("0.00", g.Data.GetTotalRedPacket());

        // The dialog may still be open from the undone unlock and is closed first, so that the
        // second drag reaches the board.
        if (g.Host.IsShown("DialogNewItemUnlock/gmFrame")) g.Host.Tap("DialogNewItemUnlock/gmButtonReceive");
        g.Host.Drag("item2", "item3");
        Assert.True(g.UntilReal(() => g.Data.GetTotalRedPacket() == "0.10"), "the unlock did not pay");
        // Waiting for 0.10 alone would miss a second payment that comes later, so the balance is
        // read again once everything has settled.
        g.UntilQuiet();
        Assert.Equal("0.10", g.Data.GetTotalRedPacket());
    }

    /// <summary>
    /// The first opening ends with the envelope panel showing. The second has no server to answer
    /// it, so the plain panel can only be back because Show resets it.
    /// </summary>
    [Fact]
    public void Each_opening_starts_from_the_plain_panel_whatever_the_last_one_showed()
    {
        var g = MergeTo(9);
        Assert.True(g.UntilReal(() => Shown(g, "gmRW")), "no red envelope");
        g.Host.Tap("DialogNewItemUnlock/gmButtonReceive");

        g.Game.Settings = g.Game.Settings with { ServerBaseUrl = NoServer };
        g.Board.scriptDialogNewItemUnlock.Show(() => { }, 10, () => { });
        Assert.True(Shown(g, "gmW"));
        Assert.False(Shown(g, "gmRW"));
        Assert.True(g.Board.scriptDialogNewItemUnlock.gmRPIcon.ActiveSelf);
        Assert.True(g.UntilReal(() => g.Logged("waits for the server"), 20));
        // Checked again after the failure, since the failed request must not switch panels either.
        Assert.True(Shown(g, "gmW"));
    }

    [Theory]
    [InlineData(8, "1%", "1.2%")]
    [InlineData(30, "1.2%", "1.5%")]
    public void Levels_8_and_30_report_to_the_sdk_and_then_show_the_ratio(int level, string oldRatio, string newRatio)
    {
        var g = Game(s =>
        {
            Seed.Board(s, level - 1, level - 1);
            s.SetInt("_current_level", level - 1);
        });
        // The answer must be set before the drag, because the unlock sends the level report.
        Sdk.SetLevelAnswer(-100);
        g.Host.Drag("item0", "item1");
        // The stand-in answers "not this time": the level waits to be sent again.
        Assert.True(g.UntilReal(() => g.Store.GetInt("re_update_level") == level), "no level report");
        // The level's envelope is in, so no late arrival covers the ratio dialog.
        Assert.True(g.UntilReal(() => Shown(g, "gmRW")), "no red envelope");
        g.Host.Tap("DialogNewItemUnlock/gmButtonReceive");
        // The ratio dialog opens only after receiving, not together with the unlock dialog.
        Assert.True(g.Host.IsShown("DialogRatio/gmFrame"));
        Assert.Equal(oldRatio, g.Host.TextOf("DialogRatio/gmFrame/Old/gmTextOldRatio"));
        Assert.Equal(newRatio, g.Host.TextOf("DialogRatio/gmFrame/New/gmTextNewRatio"));
        g.Host.Tap("DialogRatio/gmFrame/gmButtonOk");
        Assert.False(g.Host.IsShown("DialogRatio/gmFrame"));
    }

    /// <summary>
    /// The index is the level minus one, so level 2 goes with index 1. The test uses it only in its
    /// failure message.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void The_first_levels_ask_the_guide_reward_which_pays_five_yuan_once(int level, int index)
    {
        var g = MergeTo(level);
        Assert.True(g.UntilReal(() => Shown(g, "gmRW")), "no guide reward for index " + index);
        Assert.Equal("+5元", g.Host.TextOf("DialogNewItemUnlock/gmFrame/gmRW/gmTextR"));
        Assert.Equal("+5元", g.Host.TextOf("DialogNewItemUnlock/gmFrame/gmRW/gmTextAmount"));
        Assert.True(g.Board.scriptDialogNewItemUnlock.HasReward);
        g.Host.Tap("DialogNewItemUnlock/gmButtonReceive");
        Assert.True(g.Board.scriptRedEnvelopeFlightAnim.Node.ActiveSelf);
    }

    /// <summary>
    /// The level itself decides, not the label: 48 is reported and 53 is not, although the dialog
    /// shows both as Lv.48.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(8, true)]
    [InlineData(30, true)]
    [InlineData(40, true)]
    [InlineData(45, true)]
    [InlineData(48, true)]
    [InlineData(9, false)]
    [InlineData(53, false)]
    public void Only_the_milestone_levels_are_reported(int level, bool reported)
    {
        // The bridge records the calls made to it. Show is called directly, so any level can be
        // tried without a merge, and the report must be made within Show because nothing is waited
        // for before the check.
        var bridge = new RecordingBridge();
        using var g = new HeadlessGame(editor: false, bridge: bridge, settings: s => s with { ServerBaseUrl = "http://127.0.0.1:1/" }).UntilHome();
        g.Board.scriptDialogNewItemUnlock.Show(() => { }, level, () => { });
        Assert.Equal(reported, bridge.Calls.Any(c => c.Method == "updateLevel" && c.Args.SequenceEqual(new[] { level.ToString() })));
    }

    [Fact]
    public void Without_an_answer_the_plain_panel_stays_and_receive_does_not_run()
    {
        using var g = new HeadlessGame(editor: false, seed: s =>
        {
            Seed.Board(s, 11, 11);
            s.SetInt("_current_level", 11);
        }, settings: s => s with { ServerBaseUrl = "http://127.0.0.1:1/" }).UntilHome();
        // Two fruits of level 11 make a 12, so the plain panel shows the amount of level 12.
        g.Host.Drag("item0", "item1");
        Assert.True(g.Host.IsShown("DialogNewItemUnlock/gmFrame/gmW"));
        Assert.Equal("+" + g.Data.ItemInfos[12].amount + "元", g.Host.TextOf("DialogNewItemUnlock/gmFrame/gmW/gmTextW"));
        // The result is deliberately not asserted: this only gives the request up to five seconds
        // to fail before receiving.
        g.UntilReal(() => g.Logged("RedPacket"), 5);
        g.Host.Tap("DialogNewItemUnlock/gmButtonReceive");
        // With no envelope credited, only the WeChat flight starts.
        Assert.True(g.Board.scriptWXFlightAnim.Node.ActiveSelf);
        Assert.False(g.Board.scriptRedEnvelopeFlightAnim.Node.ActiveSelf);
    }

    /// <summary>
    /// Opening level 53 twice adds its amount twice, so Show does not check whether the level was
    /// already unlocked. Callers must open it once per unlock. Only the badge turns 53 into 48; the
    /// picture and the stored level keep 53.
    /// </summary>
    [Fact]
    public void Every_opening_adds_the_amount_and_a_variant_level_reads_48()
    {
        using var g = new HeadlessGame().UntilHome();
        var d = g.Board.scriptDialogNewItemUnlock;
        d.Show(() => { }, 53, () => { });
        Assert.Equal("Lv.48", g.Host.TextOf("DialogNewItemUnlock/gmFrame/LevelBadge/gmTextLevel"));
        Assert.Equal("Texture/items/53", d.gmImagePrice.Sprite);
        Assert.Equal(53, g.Data.GetCurrentLevel());
        Assert.True(g.Data.GetItemUnlock(53));
        g.Host.Tap("DialogNewItemUnlock/gmButtonReceive");
        d.Show(() => { }, 53, () => { });
        Assert.Equal(2 * g.Data.ItemInfos[53].amount, g.Data.GetItemTotalAmount());
    }

    [Theory]
    [InlineData(12, true, "等级: Lv.12", "状态: 已解锁", "元 (已领取)")]
    [InlineData(50, false, "等级: Lv.48", "状态: 未解锁", "元 (解锁可领)")]
    public void The_unlock_status_dialog(int level, bool unlocked, string levelText, string status, string rewardEnd)
    {
        using var g = new HeadlessGame().UntilHome();
        var info = g.Data.ItemInfos[level];
        bool closed = false;
        g.Home.scriptDialogUnlock.Show(() => closed = true, info, level, unlocked);
        Assert.Equal(levelText, g.Host.TextOf("DialogUnlock/gmFrame/gmTextLevel"));
        Assert.Equal(status, g.Host.TextOf("DialogUnlock/gmFrame/gmTextStatus"));
        Assert.Equal("奖励：      " + info.amount + rewardEnd, g.Host.TextOf("DialogUnlock/gmFrame/RewardBar/gmTextRewardValue"));
        // The picture is grey while the level is locked, whereas gmLock is visible when the level
        // is unlocked.
        Assert.Equal(!unlocked, g.Home.scriptDialogUnlock.gmImageIcon.Grey);
        Assert.Equal(unlocked, g.Host.IsShown("DialogUnlock/gmFrame/gmLock"));
        g.Host.Tap("DialogUnlock/gmFrame/gmButtonOk");
        Assert.True(closed);
        Assert.Null(g.Data.GetCurrentUI());
    }

    /// <summary>
    /// The seeded flag makes the home panel open the ratio dialog by itself. The ratios appear as
    /// stored, "1.5" without a percent sign, unlike the texts shown after an unlock.
    /// </summary>
    [Fact]
    public void The_home_panel_shows_the_stored_ratios_unformatted()
    {
        using var g = new HeadlessGame(seed: s => s.SetInt("ShowRatioUI", 1)).UntilHome();
        Assert.True(g.Host.IsShown("DialogRatio/gmFrame"));
        Assert.Equal("1.5", g.Host.TextOf("DialogRatio/gmFrame/Old/gmTextOldRatio"));
        Assert.Equal("1.5", g.Host.TextOf("DialogRatio/gmFrame/New/gmTextNewRatio"));
        // Read before the tap: opening the dialog clears the flag, not the OK button.
        Assert.False(g.Data.GetShowRatioUI());
        g.Host.Tap("DialogRatio/gmFrame/gmButtonOk");
        Assert.False(g.Host.IsShown("DialogRatio/gmFrame"));
    }
}
