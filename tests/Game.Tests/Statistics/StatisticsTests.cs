/*
 * Checks the statistics page by causing real events in a headless game and comparing the page's
 * texts, bars and chart with the stored counters. Tests reach the page by taps through Open or by
 * calling Show directly, and read it through Text or TextOf. Where exact coin sums matter, the
 * repeating AddCoinAnim is cancelled first and the test runs the ticks itself. The withdrawal
 * tests put their own native bridge and HTTP handler under the game, and must wait for an answer
 * from another thread before they open the page.
 */
using System.Globalization;
using Common;
using Engine.Input;
using Engine.Storage;
using Game.Tests.TestSupport;
using StatisticsPage = Script.Game.UI.Statistics;

namespace Game.Tests.Statistics;

/// <summary>The statistics page: totals counted where they happen, the coin-rate ring, merges by day.</summary>
public sealed class StatisticsTests
{
    /// <summary>
    /// Takes the player's route from home through the avatar and the settings, so nothing may cover
    /// the home screen when it is called. The checks on both charts and the current UI make a
    /// failed opening show up here and not in a later text comparison.
    /// </summary>
    private static StatisticsPage Open(HeadlessGame g)
    {
        g.Host.Tap("Home/gmButtonAvatar");
        g.Host.Tap("Settings/gmButtonStatistics");
        Assert.True(g.Host.IsShown("Statistics/gmChartCoins"));
        Assert.True(g.Host.IsShown("Statistics/gmChartMerges"));
        Assert.Equal("Statistics", g.Data.GetCurrentUI());
        return g.Main.scriptHome.scriptSettings.scriptStatistics;
    }

    private static string Text(HeadlessGame g, string name) => g.Host.TextOf("Statistics/" + name);

    [Fact]
    public void The_totals_count_a_purchase_a_merge_the_coins_earned_and_only_a_video_watched_to_its_end()
    {
        // The highest level is seeded as 5 so that merging two level 3 fruits into a 4 is no new
        // record, which would open the unlock dialog over the later taps.
        using var v = new VideoGame(seed: s =>
        {
            Seed.Board(s, 3, 3);
            Seed.Coins(s, 5000);
            s.SetInt("_current_level", 5);
        });
        var g = v.G;
        g.Board.CancelInvoke("AddCoinAnim"); // the coin ticks come from the test
        // Coins may already have been earned while the game started, so later sums build on this
        // baseline and not on zero.
        long earnedBefore = g.Data.GetStatCoinsEarned();
        long beforeBuy = g.Data.GetCoin();
        g.Host.Tap("gmButtonBuy");
        long afterBuy = g.Data.GetCoin();
        Assert.True(afterBuy < beforeBuy);
        Assert.Equal(earnedBefore, g.Data.GetStatCoinsEarned()); // paying is not earning
        g.Host.Drag("item0", "item1");
        Assert.Equal(4, g.Data.GameItems[1].Level);
        g.Board.AddCoinAnim();
        g.Board.AddCoinAnim();
        // Counting from the balance after the purchase leaves the price out, so the growth is what
        // the two ticks paid. The page must still show this sum at the end, so the envelopes and
        // videos that follow may not add to it.
        long earned = earnedBefore + g.Data.GetCoin() - afterBuy;
        Assert.True(earned > 0);

        g.Home.ShowRedEnvelopeBubbles2();
        g.Host.Frames(2);
        decimal before = v.Balance;
        g.Host.Tap("gmButtonRedEnvelopeBubbles2");
        v.Video("DialogRedEnvelopeBubbles/gmFrame/gmButtonDoubleReceive", watch: true);
        Assert.True(g.UntilReal(() => g.Host.IsShown("DialogReward2/gmFrame/gmR"), 10), "no reward dialog");
        // The credit is measured as a difference in balance, since the envelope's amount is not
        // fixed here. It is read once the reward dialog is up and before the second envelope is
        // opened.
        decimal credited = v.Balance - before;
        v.CloseInterstitial();
        g.Host.Tap("gmButtonReceiver");
        // A video closed early counts nowhere.
        g.Home.ShowRedEnvelopeBubbles1();
        g.Host.Frames(2);
        g.Host.Tap("gmButtonRedEnvelopeBubbles1");
        v.Video("DialogRedEnvelopeBubbles/gmFrame/gmButtonDoubleReceive", watch: false);
        g.Host.Advance(2.5);

        v.CloseInterstitial();
        Open(g);
        Assert.Equal("1", Text(g, "gmTextMerges"));
        Assert.Equal("1", Text(g, "gmTextPurchases"));
        Assert.Equal(earned.ToString(CultureInfo.InvariantCulture), Text(g, "gmTextCoinsEarned"));
        Assert.Equal("1", Text(g, "gmTextVideos"));
        // Two envelopes were opened, but the one whose video was closed early adds neither to the
        // count nor to the yuan sum.
        Assert.Equal("1个", Text(g, "gmTextRedEnvelopes"));
        Assert.Equal("共" + credited.ToString("F2", CultureInfo.InvariantCulture) + "元", Text(g, "gmTextRedEnvelopeYuan"));
        Assert.Equal("0次", Text(g, "gmTextWithdrawals"));
        Assert.Equal("5级", Text(g, "gmTextHighestLevel"));
        Assert.Equal("", Text(g, "gmTextLevelReached")); // reached before it was kept
        Assert.Equal("1", Text(g, "gmChartMerges/Count13")); // today's bar
        g.Host.Key(Key.Escape);
        Assert.False(g.Host.IsShown("Statistics/gmChartCoins"));
        Assert.Equal("Settings", g.Data.GetCurrentUI());
    }

    [Fact]
    public void The_coin_rate_ring_keeps_exactly_the_last_24_hours_of_play_and_the_chart_reads_it()
    {
        // Numbering the samples from 1 makes their positions visible: after ten more minutes 1 to
        // 10 must have dropped out and 11 must be the oldest.
        var full = string.Join(",", Enumerable.Range(1, CommonData.CoinRateSamples));
        using var g = new HeadlessGame(seed: s =>
        {
            Seed.Board(s, 4, 4, 6);
            s.SetString(CommonData.StatCoinRateKey, full);
            s.SetInt(CommonData.StatPlaySecondsKey, 24 * 3600);
        }).UntilHome();
        // Nothing on the board changes during the ten minutes, so each new sample must equal this
        // rate.
        long rate = g.Board.GetSecondGenCoin();
        Assert.True(rate > 0);

        // The extra second carries the run past the tenth minute's sample. Play time still grows
        // by 600 and not 601, because it is counted in steps of 60 with each sample: 86400 + 600 =
        // 87000 seconds, shown as 24 hours 10 minutes.
        g.Host.Advance(10 * 60 + 1, 0.5f);

        var ring = g.Data.GetStatCoinRates();
        Assert.Equal(CommonData.CoinRateSamples, ring.Count);
        Assert.Equal(Enumerable.Range(11, CommonData.CoinRateSamples - 10).Select(i => (long)i), ring.Take(CommonData.CoinRateSamples - 10));
        Assert.All(ring.Skip(CommonData.CoinRateSamples - 10), r => Assert.Equal(rate, r));
        Assert.Equal(24 * 3600 + 600, g.Data.GetStatPlaySeconds());

        var page = Open(g);
        Assert.Equal("24小时10分", Text(g, "gmTextPlayTime"));
        Assert.Equal("近24小时", page.CoinChart.SpanLabel.Content);
        Assert.Equal(new[] { "24小时前", "18小时前", "12小时前", "6小时前", "现在" }, page.CoinChart.TimeLabels.Select(t => t.Content));
        // The top of the value axis is a round number above the highest point, in the short number form.
        Assert.Equal("0", page.CoinChart.ValueLabels[0].Content);
        // The highest seeded number is still in the ring. At one sample a minute a day makes 1440
        // of them, and the axis rounds that up to 2000.
        Assert.Equal("2000", page.CoinChart.ValueLabels[2].Content);
        // A line through MaxPoints points has one segment fewer, so a full ring must use the chart
        // up to its point limit.
        Assert.Equal(Script.Game.UI.LineChartView.MaxPoints - 1, page.CoinChart.Segments.Count(s => s.Node.ActiveSelf));
    }

    [Fact]
    public void Merges_count_under_the_day_they_happen_on_across_midnight_and_a_new_level_keeps_its_time()
    {
        // Start-up and the first merge have to fit into the 20 seconds before local midnight. The
        // 30 seconds played next then cross it, so the other two merges fall about ten seconds
        // into the new day, inside the 20 second range checked below.
        var midnight = new DateTime(2026, 6, 2, 0, 0, 0, DateTimeKind.Local);
        using var g = new HeadlessGame(utcNow: midnight.AddSeconds(-20).ToUniversalTime(),
            seed: s => { Seed.Board(s, 3, 3, 3, 3, 5, 5); s.SetInt("_current_level", 5); });
        // The game has to follow the host's clock here, or its date would not change as the host
        // advances.
        g.FollowHostClock().UntilHome();
        g.Host.Drag("item0", "item1");
        g.Host.Advance(30);
        g.Host.Drag("item2", "item3");
        g.Host.Drag("item4", "item5"); // a new highest level
        Assert.True(g.Host.IsShown("DialogNewItemUnlock/gmFrame"));

        Assert.Equal(1, g.Data.GetStatMerges(midnight.AddDays(-1)));
        Assert.Equal(2, g.Data.GetStatMerges(midnight));
        long reached = g.Data.GetStatLevelReachedAt()!.Value;
        Assert.InRange(reached, Ms(midnight), Ms(midnight.AddSeconds(20)));

        // The unlock dialog is still up, so the page is shown by a direct call and not by taps
        // from home.
        g.Main.scriptHome.scriptSettings.scriptStatistics.Show();
        Assert.Equal("1", Text(g, "gmChartMerges/Count12"));
        Assert.Equal("2", Text(g, "gmChartMerges/Count13"));
        Assert.Equal("今天", Text(g, "gmChartMerges/Day13"));
        Assert.Equal("6/1", Text(g, "gmChartMerges/Day12")); // a month's first day names its month
        Assert.Equal("6级", Text(g, "gmTextHighestLevel"));
        Assert.Equal("6月2日 00:00", Text(g, "gmTextLevelReached"));
    }

    [Fact]
    public void A_video_whose_close_the_sdk_reports_twice_is_one_video_watched()
    {
        // All three calls carry the same text, but the first two go to one listener and the third
        // to a new one. The repeat is therefore recognised by the listener object and not by its
        // message, and two videos with equal data still count as two.
        using var g = new HeadlessGame().UntilHome();
        var proxy = new Script.Common.Sdk.AdListenerImpl();
        const string watched = "{\"ad_type\":\"REWARDED_VIDEO\",\"on_reward\":true,\"ecpm\":1000}";
        proxy.Invoke("OnClose", watched);
        proxy.Invoke("OnClose", watched);
        g.Host.Frame();
        Assert.Equal(1, g.Data.GetStatVideos());
        new Script.Common.Sdk.AdListenerImpl().Invoke("OnClose", watched);
        g.Host.Frame();
        Assert.Equal(2, g.Data.GetStatVideos());
    }

    /// <summary>
    /// The unit steps are powers of 1024: 600000 tops at 1048576, shown as 1.0 M, and its half is
    /// 524288. An empty chart still gets a top of 4, so the axis has a height. For long.MaxValue no
    /// larger long exists, so the top must be that value itself, just under 8 times 2^60.
    /// </summary>
    [Theory]
    [InlineData(0, "4", "2")]
    [InlineData(7, "10", "5")]
    [InlineData(1410, "2000", "1000")]
    [InlineData(600_000, "1.0 M", "524288")] // in the short form's units, never "976.6 K" at the top
    [InlineData(1_900_000, "2.0 M", "1.0 M")]
    [InlineData(long.MaxValue, "8.0 E", "4.0 E")]
    public void The_value_axis_tops_at_a_round_short_number(long max, string top, string half)
    {
        long t = Script.Game.UI.ChartScale.NiceTop(max);
        Assert.True(t >= max);
        Assert.Equal(top, Script.Game.UI.ChartScale.Value(t));
        Assert.Equal(half, Script.Game.UI.ChartScale.Value(t / 2));
    }

    /// <summary>
    /// Subtracting DateTime values ignores their Kind, so without the conversion to UTC the result
    /// would be off by the local zone's offset.
    /// </summary>
    private static long Ms(DateTime local) => (long)(local.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// Each row gives a key, a damaged value, the text to look at and what it must show. The
    /// value's type is part of the damage, as with text under the video counter or a float under
    /// the play seconds. One bad entry, or one sample too many, empties the whole coin-rate ring
    /// and not just that entry.
    /// </summary>
    public static TheoryData<string, object, string, string> Damaged => new()
    {
        { CommonData.StatCoinRateKey, "1,2,x", "Empty", "开始游戏后，每分钟记录一次" },
        { CommonData.StatCoinRateKey, "5,-3", "Empty", "开始游戏后，每分钟记录一次" },
        { CommonData.StatCoinRateKey, string.Join(",", Enumerable.Repeat("9", CommonData.CoinRateSamples + 1)), "Empty", "开始游戏后，每分钟记录一次" },
        { CommonData.StatCoinRateKey, 42, "Empty", "开始游戏后，每分钟记录一次" },
        { CommonData.StatCoinsEarnedKey, -7, "gmTextCoinsEarned", "0" },
        { CommonData.StatCoinsEarnedKey, "12", "gmTextCoinsEarned", "0" },
        { CommonData.StatCoinsEarnedKey, 2_000_000_000, "gmTextCoinsEarned", "0" },
        { CommonData.StatVideosKey, -3, "gmTextVideos", "0" },
        { CommonData.StatVideosKey, "5", "gmTextVideos", "0" },
        { CommonData.StatPlaySecondsKey, 1.5f, "gmTextPlayTime", "0分钟" },
        { CommonData.StatRedEnvelopeYuanKey, "1e30", "gmTextRedEnvelopeYuan", "共0.00元" },
        { CommonData.StatWithdrawnYuanKey, "-2.00", "gmTextWithdrawnYuan", "共0.00元" },
        { CommonData.StatLevelReachedKey, "yesterday", "gmTextLevelReached", "" },
        { CommonData.StatMergesDayPrefix + "DAY", -4, "gmChartMerges/Count13", "0" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stored_value_reads_as_empty_and_counting_goes_on_from_there(string key, object value, string shown, string expected)
    {
        using var g = new HeadlessGame(seed: s =>
        {
            Seed.Board(s, 3, 3);
            s.SetInt("_current_level", 5);
            // A merge counter's key carries its date, so the DAY mark is replaced by the day the
            // game starts on.
            var k = key.Replace("DAY", HeadlessGame.Day(HeadlessGame.Noon), StringComparison.Ordinal);
            // The setter follows the value's runtime type, so a wrongly typed value really lands
            // in the store under that type.
            switch (value)
            {
                case string t: s.SetString(k, t); break;
                case int i: s.SetInt(k, i); break;
                case float f: s.SetFloat(k, f); break;
            }
        }, utcNow: HeadlessGame.Noon).UntilHome();
        // With the repeating tick stopped, coins earned can first read 0 and later hold exactly
        // the one tick made below.
        g.Board.CancelInvoke("AddCoinAnim");
        Open(g);
        Assert.Equal(expected, Text(g, shown));
        // The first Escape leaves the statistics for the settings, the second leaves the settings,
        // so that the board can be dragged on again.
        g.Host.Key(Key.Escape);
        g.Host.Key(Key.Escape);

        // The next real events are counted from empty.
        g.Host.Drag("item0", "item1");
        g.Board.AddCoinAnim();
        // One sample adds 60 seconds of play and one ring entry. Finding exactly 60 and a single
        // entry below shows that the damaged value was dropped and not built upon.
        g.Main.Node.GetComponent<Script.Game.UI.StatisticsSampler>()!.Sample();
        Assert.Equal(1, g.Data.GetStatMerges(g.Game.LocalNow().Date));
        // The merge leaves a single level 4 fruit on the board, and one tick of it pays 4 times
        // GetGenCoin(4).
        Assert.Equal(4 * g.Data.GetGenCoin(4), g.Data.GetStatCoinsEarned());
        Assert.Equal(60, g.Data.GetStatPlaySeconds());
        Assert.Single(g.Data.GetStatCoinRates());
    }
}

/// <summary>A withdrawal counts once the SDK says it is paid, with its amount; a refused one counts nothing.</summary>
public sealed class WithdrawalStatisticsTests
{
    /// <summary>The SDK's transfer answers with the given text from a thread of its own, as the native side does.</summary>
    private sealed class PayingBridge(string answer) : Engine.Bridge.INativeBridge, Engine.Bridge.INativeClass, Engine.Bridge.INativeObject
    {
        public string Name => "paying";
        /// <summary>
        /// One object plays the bridge, the class and the instance, so whatever class name is
        /// looked up, the call ends in Call below.
        /// </summary>
        public Engine.Bridge.INativeClass? FindClass(string className) => this;
        public string? CallStatic(string method, params string?[] args) => null;
        public Engine.Bridge.INativeObject? CallStaticObject(string method, params string?[] args) => this;
        public string? Call(string method, string?[] args, Engine.Bridge.INativeProxy? proxy = null)
        {
            // Only transfer is answered, and on a pool thread, so Call returns null without
            // waiting for the result and the test has to wait for it.
            if (method == "transfer" && proxy != null) Task.Run(() => proxy.Invoke("OnSuccess", answer));
            return null;
        }
    }

    /// <summary>
    /// Gives the same JSON with status 200 to each request, whatever its address, so no server is
    /// needed.
    /// </summary>
    private sealed class Answering(string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") });
    }

    /// <summary>
    /// Both answers arrive through OnSuccess, so the Code inside the text decides: 0 counts the
    /// withdrawal with its Amount, while 1 leaves count and sum at zero.
    /// </summary>
    [Theory]
    [InlineData("{\"Code\":0,\"Msg\":\"ok\",\"Amount\":\"12.00\"}", "1次", "共12.00元")]
    [InlineData("{\"Code\":1,\"Msg\":\"余额不足\"}", "0次", "共0.00元")]
    public void A_paid_withdrawal_counts_with_its_amount(string answer, string count, string sum)
    {
        var explain = new System.Text.Json.Nodes.JsonObject
        {
            ["code"] = "0",
            ["data"] = new System.Text.Json.Nodes.JsonObject
            {
                ["redPacket"] = "40.00", ["amount"] = "12.00", ["ratio"] = "30%", ["ratioInfo"] = "",
                ["levelConfigs"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["title"] = "1-29级", ["ratio"] = "30%" }),
                ["tipBarList"] = new System.Text.Json.Nodes.JsonArray("规则"),
            },
        }.ToJsonString();
        using var g = new HeadlessGame(editor: false, bridge: new PayingBridge(answer),
            settings: s => s with { ServerBaseUrl = "http://game.test/" });
        // The client is replaced before the game runs to the home screen, so requests made on the
        // way there are answered by the handler too.
        g.Game.Http = new HttpClient(new Answering(explain));
        g.UntilHome();
        g.Home.scriptTransfer.Show(() => { });
        // The screen is filled from an HTTP answer, so the button is tapped only once the amount
        // has arrived.
        Assert.True(g.UntilReal(() => g.Home.scriptTransfer.Container?.Amount != null), "the screen did not fill");
        g.Host.Tap("Transfer/gmButtonTransfer");
        // A paid answer ends the wait through the counter, a refused one through its toast.
        // Waiting on the counter alone would use up the whole time limit in the refused case,
        // where it stays at 0.
        g.UntilReal(() => g.Data.GetStatWithdrawals() > 0 || g.Toast != null, 5);

        g.Data.SetCurrentUI(null);
        g.Main.scriptHome.scriptSettings.scriptStatistics.Show();
        Assert.Equal(count, g.Host.TextOf("Statistics/gmTextWithdrawals"));
        Assert.Equal(sum, g.Host.TextOf("Statistics/gmTextWithdrawnYuan"));
    }
}
