/*
 * Plays the thaw task through a headless game and checks the table readers behind it directly.
 * Tests on the panel start a game on a seeded save, open the panel through Open, then tap, drag or
 * close a video and compare the saved counts and amount with the shown texts. The thaw amount and
 * the total and daily video counts live in the save, so seeding them puts a game at any stage. The
 * last tests call ThawRedEnvelope's static methods without starting a game.
 */
using Engine.Assets;
using Game.Tests.TestSupport;
using Script.Game.UI;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>The red-envelope thaw task on the device: its percentage, its daily limit, its bar and its tables.</summary>
public sealed class ThawTests
{
    private static readonly DateTime Noon = new(2024, 3, 5, 4, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The save keeps the daily count under the local day, so the key is built from local time and
    /// matches in whatever zone the tests run.
    /// </summary>
    private static readonly string Today = Noon.ToLocalTime().ToString("yyyy_MM_dd");

    /// <summary>
    /// The test's own seed runs after the guide flag is set, so it can add to that flag or override
    /// it.
    /// </summary>
    private static HeadlessGame Game(Action<Engine.Storage.PreferenceStore>? seed = null) =>
        new HeadlessGame(seed: s => { s.SetInt("_guide_1", 1); seed?.Invoke(s); }, utcNow: Noon).UntilHome();

    private static ThawRedEnvelope Open(HeadlessGame g)
    {
        g.Host.Tap("gmThawRedEnvelope");
        g.Host.Advance(1.5); // the bar counts up in steps of 0.02
        return g.Home.scriptThawRedEnvelope;
    }

    [Fact]
    public void A_new_player_sees_8980_ten_videos_left_and_a_bar_that_snaps_back_when_dragged()
    {
        // The window was fixed a second ago: 14 days and a few hours are left, shown as whole days.
        long now = (long)(Noon - DateTime.UnixEpoch).TotalMilliseconds;
        // 15 days less 1000 ms leaves 14 days, 23:59:59, which must be cut down to 14 and not
        // rounded up to 15.
        using var g = Game(s => s.SetString("thaw_end_time", (now + 15 * 86_400_000L - 1000).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var thaw = Open(g);
        Assert.Equal("进度89.80%", g.Host.TextOf("ThawRedEnvelope/gmTextProgress"));
        // The bar moves in steps of 0.02, so it rests at 0.88, the last whole step below 0.898,
        // while the text shows the exact amount.
        Assert.Equal(0.88f, thaw.gmSlider.Value, 3);
        Assert.Equal("每天最大解冻视频为10个，今天还剩余10个", g.Host.TextOf("gmTextTimesHint"));
        Assert.Equal("任务剩余时间：14天", g.Host.TextOf("gmTextRD"));
        Assert.True(g.Host.IsShown("gmButtonUnlock"));
        Assert.False(g.Host.IsShown("ThawRedEnvelope/gmButtonTransfer"));

        var at = thaw.gmSlider.Node.WorldPosition;
        var a = new System.Numerics.Vector2(at.X, at.Y);
        // The drag pulls 180 units to the left in six moves. On release the bar takes the exact
        // 0.898 and not the 0.88 where its counting had stopped.
        g.Host.PointerDown(a);
        for (int i = 1; i <= 6; i++) g.Host.PointerMove(a - new System.Numerics.Vector2(30 * i, 0));
        g.Host.PointerUp(a - new System.Numerics.Vector2(180, 0));
        Assert.Equal(0.898f, thaw.gmSlider.Value, 3);
        // Setting the value from code snaps back as well, so the rule holds for a change that no
        // pointer made.
        thaw.gmSlider.Value = 0.1f;
        Assert.Equal(0.898f, thaw.gmSlider.Value, 3);

        g.Host.Tap("ThawRedEnvelope/gmButtonClose");
        Assert.False(g.Host.IsShown("gmButtonUnlock"));
    }

    [Fact]
    public void Each_watched_video_moves_to_the_tables_next_value_and_an_aborted_one_changes_nothing()
    {
        using var v = new VideoGame(seed: s => s.SetInt("_guide_1", 1));
        var g = v.G;
        var thaw = Open(g);
        // The aborted video comes first: had it counted, the watched one below would land on count
        // 2 and not on 1.
        v.Video("gmButtonUnlock", watch: false);
        Assert.Equal("视频未完整播放，领奖失败", g.Toast);
        Assert.Equal(89.8f, g.Data.GetThawAmount());
        Assert.Equal(0, g.Data.GetThawTimes());

        v.Video("gmButtonUnlock", watch: true);
        Assert.Equal(1, g.Data.GetThawTimes());
        Assert.Equal(1, g.Data.GetDayThawTimes());
        // The table is indexed by the total count of thaw videos, so the first one gives entry 1.
        Assert.Equal(thaw._JObjectProgress[1], g.Data.GetThawAmount());
        g.Host.Advance(1.5);
        Assert.Equal("进度" + thaw._JObjectProgress[1].ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "%",
            g.Host.TextOf("ThawRedEnvelope/gmTextProgress"));
        Assert.Equal("每天最大解冻视频为10个，今天还剩余9个", g.Host.TextOf("gmTextTimesHint"));
    }

    [Fact]
    public void Ten_videos_today_leave_none_and_the_button_only_says_so()
    {
        // Seeds the day's count at its limit of ten. The button stays tappable, but a tap brings a
        // toast and leaves the count at 10.
        using var g = Game(s => s.SetInt("Thaw_Times_" + Today, 10));
        Open(g);
        Assert.Equal("每天最大解冻视频为10个，今天还剩余0个", g.Host.TextOf("gmTextTimesHint"));
        g.Host.Tap("gmButtonUnlock");
        Assert.Equal("今日解冻次数已用尽，请明日再来", g.Toast);
        Assert.Equal(10, g.Data.GetDayThawTimes());
    }

    [Fact]
    public void At_100_the_withdraw_button_shows_three_decimals_and_asks_for_an_ingot_withdrawal_first()
    {
        using var g = Game(s => s.SetFloat("thaw_amount", 100));
        Open(g);
        Assert.Equal("进度100.000%", g.Host.TextOf("ThawRedEnvelope/gmTextProgress"));
        Assert.False(g.Host.IsShown("gmButtonUnlock"));
        g.Host.Tap("ThawRedEnvelope/gmButtonTransfer");
        Assert.Equal("您需先完成 1 次元宝提现以验证收款账户", g.Toast);
    }

    [Fact]
    public void Past_the_tables_end_a_video_only_counts()
    {
        // With 146 videos already counted, number 147 finds no further value: both counts go up by
        // one and the amount stays at 99.99.
        using var w = new Game.Tests.Rewards.WrittenCloses(s => { s.SetInt("_guide_1", 1); s.SetInt("Thaw_Times", 146); s.SetFloat("thaw_amount", 99.99f); }, Noon);
        var g = w.G;
        Open(g);
        g.Host.Tap("gmButtonUnlock");
        w.Close(watched: true);
        Assert.Equal(147, g.Data.GetThawTimes());
        Assert.Equal(1, g.Data.GetDayThawTimes());
        Assert.Equal(99.99f, g.Data.GetThawAmount());
    }

    [Fact]
    public void A_close_the_sdk_reports_twice_counts_one_video()
    {
        using var w = new Game.Tests.Rewards.WrittenCloses(s => s.SetInt("_guide_1", 1), Noon);
        var g = w.G;
        var thaw = Open(g);
        g.Host.Tap("gmButtonUnlock");
        // Both reports belong to one request, so the amount must stand at entry 1 and not at entry
        // 2.
        w.Close(watched: true, times: 2);
        Assert.Equal(1, g.Data.GetThawTimes());
        Assert.Equal(1, g.Data.GetDayThawTimes());
        Assert.Equal(thaw._JObjectProgress[1], g.Data.GetThawAmount());
    }

    /// <summary>
    /// 99.961 is the first value with three decimals; 99.96, just below it, still gets two, and
    /// 89.8 is padded to 89.80.
    /// </summary>
    [Theory]
    [InlineData(100f, "100.000")]
    [InlineData(99.961f, "99.961")]
    [InlineData(99.96f, "99.96")]
    [InlineData(89.8f, "89.80")]
    public void Percentages_show_three_decimals_only_from_99961(float value, string text) =>
        Assert.Equal(text, ThawRedEnvelope.Percent(value));

    [Fact]
    public void The_shipped_tables_rise_from_8980_below_100_and_every_video_shows_a_change()
    {
        var assets = new AssetStore(AssetStore.Locate());
        var table = ThawRedEnvelope.ReadProgress(assets.LoadText("Config/Progress"));
        float previous = 89.8f;
        // Entries are read from 1 to TableSize inclusive, starting from the 89.8 a new player has.
        // NaN marks a number the file gives no value for.
        for (int n = 1; n <= ThawRedEnvelope.TableSize; n++)
        {
            Assert.False(float.IsNaN(table[n]), "no value for " + n);
            Assert.True(table[n] < 100, $"{n}: {table[n]}");
            // Comparing the shown texts catches a rise too small to see: 89.80 to 89.804 would
            // read 89.80 both times.
            Assert.NotEqual(ThawRedEnvelope.Percent(previous), ThawRedEnvelope.Percent(table[n]));
            Assert.True(table[n] > previous, $"{n}: {table[n]} after {previous}");
            previous = table[n];
        }
        var names = ThawRedEnvelope.ReadNames(assets.LoadText("Config/RandomName"));
        Assert.True(names.Distinct().Count() >= 40);
    }

    /// <summary>
    /// Of the first list only 甲 and 乙 stay; the number, the empty text and the one with markup are
    /// dropped. An object in place of a list, or text that is not JSON, gives an empty list and no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("[\"甲\", 3, \"\", \"<color='red'>x</color>\", \"乙\"]", 2)]
    [InlineData("{\"a\": 1}", 0)]
    [InlineData("not json", 0)]
    public void Names_that_are_not_short_plain_texts_are_left_out(string text, int kept) =>
        Assert.Equal(kept, ThawRedEnvelope.ReadNames(text).Count);
}
