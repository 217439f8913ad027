/*
 * Plays two scripted games and passes each key left in the save to StateKeys.IsKnown, so a key the
 * game writes but the table lacks fails the test by name. Both play tests end in
 * AssertEveryKeyKnown, which also demands certain keys by name. The theory calls IsKnown directly,
 * with well-formed and malformed keys.
 */
using Common;
using Engine.Storage;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.State;

/// <summary>The key table lists every key a played game leaves in its save.</summary>
public sealed class StateKeysTests
{
    private static void AssertEveryKeyKnown(PreferenceStore store, params string[] expected)
    {
        // The unknown keys are gathered before the assertion, so one failing run names them all.
        var keys = store.All().Keys.ToList();
        var unknown = keys.Where(k => !StateKeys.IsKnown(k)).ToList();
        Assert.True(unknown.Count == 0, "keys the table does not know: " + string.Join(", ", unknown));
        // the game really played: these keys are there to be checked
        foreach (var key in expected) Assert.Contains(key, keys);
    }

    [Fact]
    public void A_new_player_s_first_minutes_store_only_keys_the_table_knows()
    {
        using var s = new StandInGame();
        var g = s.Game;
        s.LogIn();
        g.UntilHome();
        g.Host.Advance(1.05);
        g.Host.Tap("Guide1/gmButtonStart");
        g.Host.Tap("gmButtonBuy");
        g.Host.Drag("item1", "item0");
        for (int i = 0; i < 5; i++) g.Host.Tap("gmButtonBuy");
        g.Host.Drag("item1", "item2");
        g.Host.Drag("item3", "item4");
        g.Host.Advance(130); // the timers, the heartbeat and the first visitors
        g.UntilReal(() => g.Store.HasKey("totalRedPacket"));

        // The day comes from the game's own clock and is formatted invariantly to match the daily
        // keys, which carry it in front of some names and behind others.
        var day = g.Game.LocalNow().ToString("yyyy_MM_dd", System.Globalization.CultureInfo.InvariantCulture);
        AssertEveryKeyKnown(g.Store, "_COIN", "_weChatOpenId", "_nickname", "game_item_level0", "game_item_sprite_11",
            "_guide_1", "_BUY_LEVEL_TIMES_1", day + "_CurrentDaySynthesisTimes", "on_line_time_timestamp", "_stat_merges_" + day);
    }

    [Fact]
    public void Videos_and_the_wheel_store_only_keys_the_table_knows()
    {
        // Guide 1 is seeded as done, so the taps below meet the home buttons and not the guide.
        using var v = new VideoGame(seed: s => s.SetInt("_guide_1", 1));
        var g = v.G;
        g.Host.Tap("gmThawRedEnvelope");
        g.Host.Advance(1.5);
        v.Video("gmButtonUnlock", watch: true);
        g.Host.Tap("ThawRedEnvelope/gmButtonClose");
        g.Host.Tap("gmButtonLottery");
        g.Host.Tap("DialogTurntable/gmButtonStart");
        g.Host.Advance(8);

        var day = g.Game.LocalNow().ToString("yyyy_MM_dd", System.Globalization.CultureInfo.InvariantCulture);
        AssertEveryKeyKnown(g.Store, "Thaw_Times", "Thaw_Times_" + day, "thaw_amount", day + "_rewarded_video",
            "_turntable_times_" + day, "LIngots");
    }

    /// <summary>
    /// The false rows mark the limits: a slot number takes no letter and no leading zero (07), and
    /// a daily key needs a real date, so month 13 is refused.
    /// </summary>
    [Theory]
    [InlineData("_COIN", true)]
    [InlineData("game_item_level11", true)]
    [InlineData("_SYNTHETIC_ITEM_UNLOCK48", true)]
    [InlineData("2024_03_05_rewarded_video", true)]
    [InlineData("Thaw_Times_2024_03_05", true)]
    [InlineData("_COIN2", false)]
    [InlineData("game_item_levelx", false)]
    [InlineData("game_item_level07", false)]
    [InlineData("_turntable_times_2024_13_45", false)]
    [InlineData("today_rewarded_video", false)]
    public void The_table_knows_its_keys_and_their_numbered_and_daily_forms(string key, bool known) =>
        Assert.Equal(known, StateKeys.IsKnown(key));
}
