/*
 * Checks how AdListenerImpl carries ad events from an SDK thread to the game, and what a closed
 * rewarded video adds to the ingot balance and the daily count. Tests raise events on a separate
 * thread, join it, and then run one frame of the headless host, which delivers them to the
 * recording panel on the test's own thread. The balance and count are read from the shared game
 * data, so the starting balance matters: an empty one takes a different path from a seeded one.
 * Further tests cover how CloseInfo reads members from the close text.
 */
using System.Globalization;
using Engine.Assets;
using Engine.Hosting;
using Game.Tests.TestSupport;
using Script.Common;
using Script.Common.Sdk;

namespace Game.Tests.Sdk;

/// <summary>The ad proxy: the hand-off to the main thread and the ingot credit of a closed rewarded video.</summary>
public sealed class AdListenerTests : GameFixture
{
    private readonly HeadlessHost _host = new(new AssetStore(AssetStore.Locate()));
    private readonly RecordingAdListener _panel = new();

    public AdListenerTests()
    {
        // The proxy needs a scene tree to deliver through; with none attached it logs the event
        // and drops it.
        Game.AttachTree(_host.Tree);
    }

    private float Ingots => Data.getLIngots();
    private int VideosToday => Data.GetCurrentDayRewardedVideoTimes();

    /// <summary>Raises the close the way the SDK does (its own thread), then lets one frame drain the dispatcher.</summary>
    private void CloseFromSdk(string adInfo, IAdListener? listener)
    {
        // A new proxy is made per call, so two calls with the same text count as two videos. The
        // repeat test shares one proxy instead.
        var proxy = new AdListenerImpl { Listener = listener };
        var sdk = new Thread(() => proxy.Invoke("OnClose", adInfo));
        sdk.Start();
        // Joining before the frame makes sure the event is already queued; otherwise the frame
        // could run too early and deliver nothing.
        sdk.Join();
        _host.Frame();
    }

    [Fact]
    public void A_close_the_sdk_reports_twice_credits_one_video_and_reaches_the_panel_both_times()
    {
        Data.addLIngots(1.5f);
        var info = "{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":\"4500\"}";
        // One proxy serves both closes, because it is the proxy that must recognise the second as
        // a repeat of the same video.
        var proxy = new AdListenerImpl { Listener = _panel };
        for (int i = 0; i < 2; i++)
        {
            var sdk = new Thread(() => proxy.Invoke("OnClose", info));
            sdk.Start();
            sdk.Join();
            _host.Frame();
        }
        // An eCPM of 4500 earns 0.2, and it is added once: 1.5 + 0.2 = 1.7. Crediting both closes
        // would give 1.9.
        Assert.Equal(1.7, Ingots, 4);
        Assert.Equal(1, VideosToday);
        Assert.Equal(2, _panel.Events.Count(e => e.Name == "OnClose"));
    }

    /// <summary>
    /// The cases sit on both sides of each tier's limit, and the limit itself belongs to the lower
    /// tier: 3000 earns 0.1, 3000.5 earns 0.2. Quoted and bare numbers both count, and a negative
    /// value falls in the lowest tier.
    /// </summary>
    [Theory]
    [InlineData("\"3000\"", 0.1)]
    [InlineData("\"3000.5\"", 0.2)]
    [InlineData("4500", 0.2)]
    [InlineData("\"5000\"", 0.2)]
    [InlineData("\"5000.5\"", 0.3)]
    [InlineData("\"10000\"", 0.3)]
    [InlineData("\"10000.5\"", 0.4)]
    [InlineData("\"15000\"", 0.4)]
    [InlineData("\"15000.5\"", 0.5)]
    [InlineData("\"20000\"", 0.5)]
    [InlineData("\"20000.5\"", 0.6)]
    [InlineData("\"40000\"", 0.6)]
    [InlineData("\"40000.5\"", 0.7)]
    [InlineData("-5", 0.1)]
    public void A_rewarded_video_credits_by_its_ecpm_tier_then_reaches_the_panel(string ecpm, double added)
    {
        // Starts from a balance above zero, since an empty one is given a flat three instead of
        // the tier's amount.
        Data.addLIngots(1.5f);
        var info = "{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":" + ecpm + "}";
        // The panel calls this inside its OnClose, so it captures the balance and count at that
        // moment, not after the frame.
        _panel.OnCloseSees = () => (Ingots, VideosToday);
        CloseFromSdk(info, _panel);

        Assert.Equal(1.5 + added, Ingots, 4);
        Assert.Equal(1, VideosToday);
        Assert.Equal([("OnClose", info)], _panel.Events.Select(e => (e.Name, e.Info)));
        // The credit and the count happen before the panel hears of the close.
        Assert.Equal(((float)(1.5 + added), 1), _panel.SeenAtClose!.Value, new FloatPairComparer());
        Assert.Contains(LogLines, l => l == "AdListenerImpl_OnClose:" + info);
        Assert.Contains("包含AD_TYPR", LogLines);
    }

    [Fact]
    public void An_empty_ingot_balance_gets_three_whatever_the_ecpm_and_the_next_video_goes_by_the_table()
    {
        // By the table 45000 is worth 0.7, but the balance is still zero, so this close gives 3.
        // The next one finds 3 and adds 0.7, making 3.7.
        CloseFromSdk("{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":\"45000\"}", _panel);
        Assert.Equal(3f, Ingots);
        CloseFromSdk("{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":\"45000\"}", _panel);
        Assert.Equal(3.7f, Ingots, 4);
        Assert.Equal(2, VideosToday);

        // Three with no eCPM at all, too.
        Store.SetFloat("LIngots", 0);
        CloseFromSdk("{\"ad_type\":\"REWARDED_VIDEO\"}", null);
        Assert.Equal(3f, Ingots);
    }

    /// <summary>
    /// Covers a missing member, text that is no number, a wrong JSON type, and values that are not
    /// finite. The last, 1e39, is valid JSON but exceeds what a float can hold (about 3.4e38).
    /// </summary>
    [Theory]
    [InlineData("{\"ad_type\":\"REWARDED_VIDEO\"}")]
    [InlineData("{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":\"abc\"}")]
    [InlineData("{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":true}")]
    [InlineData("{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":\"NaN\"}")]
    [InlineData("{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":\"Infinity\"}")]
    [InlineData("{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":\"-Infinity\"}")]
    [InlineData("{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":1e39}")]
    public void An_unreadable_ecpm_credits_nothing_but_counts_the_video(string info)
    {
        // With a balance of zero the flat three would be paid even without an eCPM, so one ingot
        // is seeded to reach the tier path.
        Data.addLIngots(1);
        CloseFromSdk(info, _panel);
        Assert.Equal(1f, Ingots);
        Assert.Equal(1, VideosToday);
        Assert.Contains(LogLines, l => l.StartsWith("发生错误", StringComparison.Ordinal));
        Assert.Single(_panel.Events);
    }

    [Fact]
    public void A_credit_that_fails_for_any_reason_still_forwards_the_close()
    {
        // The state cannot load (no configuration tables), so the credit throws something other than a JSON error.
        var empty = Directory.CreateTempSubdirectory("no-tables-").FullName;
        try
        {
            // Points the game at a folder without tables before the close, so the failure arises
            // while crediting. The panel must hear the close even so.
            UseAssets(empty);
            const string info = "{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":\"4500\"}";
            CloseFromSdk(info, _panel);
            Assert.Equal(info, Assert.Single(_panel.Events).Info);
            Assert.Contains(LogLines, l => l.StartsWith("ERROR AdListenerImpl_OnClose: the video's ingots were not credited", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    /// <summary>
    /// The first case claims a reward but has no ad_type, the second has another type, and the last
    /// three are not JSON objects. The logged prefix shows which branch each took; the panel gets
    /// the text unchanged in all five.
    /// </summary>
    [Theory]
    [InlineData("{\"ecpm\":\"9000\",\"on_reward\":true}", "不包含AD_TYPR")]
    [InlineData("{\"ad_type\":\"INTERSTITIALFULL\",\"ecpm\":\"9000\"}", "包含AD_TYPR")]
    [InlineData("not json", "发生错误")]
    [InlineData("[1,2]", "发生错误")]
    [InlineData("", "发生错误")]
    public void Other_closes_credit_and_count_nothing_and_are_still_forwarded(string info, string logged)
    {
        Data.addLIngots(1);
        CloseFromSdk(info, _panel);
        Assert.Equal(1f, Ingots);
        Assert.Equal(0, VideosToday);
        Assert.Contains(LogLines, l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(info, Assert.Single(_panel.Events).Info);
    }

    [Fact]
    public void A_video_asked_for_without_a_listener_still_credits()
    {
        // Starting at 2 avoids the flat three; 12000 lies between 10000 and 15000 and adds 0.4.
        Data.addLIngots(2);
        CloseFromSdk("{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":12000}", null);
        Assert.Equal(2.4f, Ingots, 4);
        Assert.Equal(1, VideosToday);
    }

    [Fact]
    public void Events_raised_between_two_frames_arrive_together_in_order_on_the_main_thread()
    {
        var proxy = new AdListenerImpl(_panel);
        var main = Environment.CurrentManagedThreadId;
        var sdk = new Thread(() =>
        {
            proxy.Invoke("OnLoadSuccess", "{\"n\":1}");
            proxy.Invoke("OnShow", "{\"n\":2}");
            proxy.Invoke("OnSkip", "{\"n\":3}");
            proxy.Invoke("OnClose", "{\"n\":4}");
        });
        // All four events are raised before any frame runs, so the single frame below has to
        // deliver the whole queue in order.
        sdk.Start();
        sdk.Join();
        Assert.Empty(_panel.Events); // nothing on the SDK's thread

        _host.Frame();
        Assert.Equal(["OnLoadSuccess", "OnShow", "OnSkip", "OnClose"], _panel.Events.Select(e => e.Name));
        Assert.Equal(["{\"n\":1}", "{\"n\":2}", "{\"n\":3}", "{\"n\":4}"], _panel.Events.Select(e => e.Info));
        Assert.All(_panel.Events, e => Assert.Equal(main, e.Thread));
    }

    [Fact]
    public void Every_event_is_forwarded_to_its_own_operation_and_unknown_ones_are_logged()
    {
        var proxy = new AdListenerImpl(_panel);
        // Each event carries its own name as its info. The two known ones reach the panel, while
        // the unknown one must leave no event there, only a log line.
        foreach (var name in new[] { "OnLoadFailure", "OnException", "NoSuchEvent" }) proxy.Invoke(name, name);
        _host.Frame();
        Assert.Equal(["OnLoadFailure", "OnException"], _panel.Events.Select(e => e.Name));
        Assert.Contains(LogLines, l => l.Contains("NoSuchEvent", StringComparison.Ordinal));
        Assert.Equal(AdListenerImpl.JavaInterface, proxy.InterfaceName);
    }

    [Fact]
    public void Without_a_scene_the_event_is_logged_and_dropped()
    {
        // Undoes the constructor's attachment, leaving the proxy nowhere to queue the event.
        Game.Tree = null;
        new AdListenerImpl(_panel).Invoke("OnClose", "{\"ad_type\":\"REWARDED_VIDEO\",\"ecpm\":1}");
        Assert.Empty(_panel.Events);
        Assert.Contains(LogLines, l => l.Contains("dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only a JSON true or the text "true" counts as a reward. The number 1, an absent member, text
    /// that is not JSON, and null all read as false.
    /// </summary>
    [Theory]
    [InlineData("{\"ecpm\":\"100\",\"Unwelcome\":\"0\",\"CurrentIncome\":\"0.11\",\"TotalIncome\":\"\",\"PushCsjEvent\":\"\"}", false)]
    [InlineData("{\"on_reward\":true}", true)]
    [InlineData("{\"on_reward\":\"true\"}", true)]
    [InlineData("{\"on_reward\":false}", false)]
    [InlineData("{\"on_reward\":1}", false)]
    [InlineData("no json", false)]
    [InlineData(null, false)]
    public void A_close_info_rewards_only_when_it_says_so(string? info, bool rewarded) =>
        Assert.Equal(rewarded, CloseInfo.OnReward(info));

    [Fact]
    public void Close_info_members_read_as_text()
    {
        // The reward type is a bare number here but reads as "1"; an absent member reads as an
        // empty string, not null.
        const string info = "{\"custom_ad_id\":\"1700000000000001\",\"reward_type\":1,\"CurrentIncome\":\"0.24\"}";
        Assert.Equal("1700000000000001", CloseInfo.CustomAdId(info));
        Assert.Equal("1", CloseInfo.RewardType(info));
        Assert.Equal("0.24", CloseInfo.CurrentIncome(info));
        Assert.Equal("", CloseInfo.RewardType("{}"));
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    /// <summary>
    /// Compares the float part within 0.0001, since sums such as 1.5 + 0.1 are rounded differently
    /// in float and double; the count must match exactly.
    /// </summary>
    private sealed class FloatPairComparer : IEqualityComparer<(float, int)>
    {
        public bool Equals((float, int) a, (float, int) b) => Math.Abs(a.Item1 - b.Item1) < 1e-4 && a.Item2 == b.Item2;
        /// <summary>
        /// Hashes the count alone: two floats that are equal within the tolerance could hash
        /// differently, which would break the rule that equal pairs share a hash.
        /// </summary>
        public int GetHashCode((float, int) p) => p.Item2;
    }
}

/// <summary>A panel that notes every ad event, with the thread it arrived on.</summary>
public sealed class RecordingAdListener : IAdListener
{
    private readonly List<(string Name, string Info, int Thread)> _events = new();

    /// <summary>
    /// Returns a copy made under the lock, so a test can enumerate it while another thread adds an
    /// event.
    /// </summary>
    public IReadOnlyList<(string Name, string Info, int Thread)> Events { get { lock (_events) return _events.ToList(); } }

    /// <summary>Read when the close arrives, to show what had happened by then.</summary>
    public Func<(float, int)>? OnCloseSees { get; set; }
    public (float, int)? SeenAtClose { get; private set; }

    private void Add(string name, string info)
    {
        lock (_events) _events.Add((name, info, Environment.CurrentManagedThreadId));
    }

    public void OnLoadSuccess(string adInfo) => Add(nameof(OnLoadSuccess), adInfo);
    public void OnLoadFailure(string adInfo) => Add(nameof(OnLoadFailure), adInfo);
    public void OnException(string adInfo) => Add(nameof(OnException), adInfo);
    public void OnShow(string adInfo) => Add(nameof(OnShow), adInfo);
    public void OnSkip(string adInfo) => Add(nameof(OnSkip), adInfo);

    public void OnClose(string adInfo)
    {
        // Sampled before the event is recorded, so whoever sees OnClose in Events can also read
        // SeenAtClose.
        SeenAtClose = OnCloseSees?.Invoke();
        Add(nameof(OnClose), adInfo);
    }
}
