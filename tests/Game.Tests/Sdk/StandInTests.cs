/*
 * Runs the game on a headless host with the desktop SDK behind its bridge, and follows requests
 * from SdkClient to the overlays, the callbacks and the game data. Every test calls Start first,
 * which builds the optional server, the bridge, the game and the SDK's scene layer in that order.
 * The SDK works on its own thread while overlays and callbacks need frames on the test's thread,
 * so tests wait with UntilReal for answers and use Advance to move game time. Ad events collect in
 * _panel and other answers in _results. Dispose takes down the game and bridges, then the server,
 * then the shared folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Bridge;
using Engine.Input;
using Game.Tests.TestSupport;
using NativeSdk;
using Script.Common;
using Script.Common.Sdk;
using Server;

namespace Game.Tests.Sdk;

/// <summary>The desktop SDK stand-in under the whole game on the headless host.</summary>
public sealed class StandInTests : IDisposable
{
    private const string AesKey = "0123456789abcdef";
    private readonly string _dir = Directory.CreateTempSubdirectory("sdk-stand-in-").FullName;
    private readonly List<IDisposable> _owned = new();
    private readonly RecordingAdListener _panel = new();
    /// <summary>
    /// Filled by Keep together with the calling thread's id, so a test can prove that an answer
    /// came back on the main thread.
    /// </summary>
    private readonly List<(Result Result, int Thread)> _results = new();
    private ServerHandle? _server;
    private HeadlessGame _g = null!;
    private DesktopSdk _sdk = null!;

    private static readonly string Video = "{\"ad_type\":\"REWARDED_VIDEO\",\"reward_type\":1,\"auto\":false}";

    /// <summary>The game on the device branch with the stand-in behind the bridge.</summary>
    private void Start(bool withServer = false, string? serverUrl = null, Action<DesktopSdk>? configure = null,
        Action<Engine.Storage.PreferenceStore>? seed = null)
    {
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // handle once the server has started.
        if (withServer)
            _server = ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(_dir, "server"), AesKey = AesKey, Urls = "http://127.0.0.1:0" })
                .GetAwaiter().GetResult();
        // A started server wins over an address passed by the test; with neither, the SDK gets an
        // empty address and has no server.
        var baseUrl = _server?.BaseUrl ?? serverUrl ?? "";
        var bridge = new DesktopBridge(new SdkOptions
        {
            DataDir = _dir,
            ServerBaseUrl = baseUrl,
            WeChatHost = _server?.WeChatHost,
            RequestTimeout = TimeSpan.FromSeconds(5),
        });
        // The bridge is recorded before the game, and Dispose goes backwards, so the game that
        // uses the bridge goes first.
        _owned.Add(bridge);
        _sdk = bridge.Sdk;
        // A video lasts one second and can be closed after half a second. This comes before
        // configure, so a test can override it.
        _sdk.SetVideoSeconds(1, 0.5f);
        configure?.Invoke(_sdk);
        _g = new HeadlessGame(editor: false, bridge: bridge, seed: seed, settings: s => s with
        {
            ServerBaseUrl = baseUrl.Length > 0 ? baseUrl : "http://127.0.0.1:9/",
            WeChatHost = _server?.WeChatHost ?? "http://127.0.0.1:9/wechat/",
            AesKey = AesKey,
        });
        _owned.Add(_g);
        // The SDK can draw its overlays only in the game's tree, which exists once the game has
        // been built.
        _sdk.AttachScene(_g.Host.Tree);
        _g.UntilHome();
    }

    private static SdkClient Client => SdkClient.GetInstance();
    /// <summary>
    /// Evaluated on each read, so it means the main thread only when read from the test method
    /// itself, not inside a callback.
    /// </summary>
    private int Main => Environment.CurrentManagedThreadId;
    private void Keep(Result r) => _results.Add((r, Environment.CurrentManagedThreadId));
    private bool Heard(string name) => _panel.Events.Any(e => e.Name == name);
    private string Last(string name) => _panel.Events.Last(e => e.Name == name).Info;

    private Result OneResult(double seconds = 10)
    {
        // Waits in real time, because the answer starts on the SDK's thread and game time alone
        // would not bring it.
        Assert.True(_g.UntilReal(() => _results.Count > 0, seconds), "the SDK did not answer");
        var (result, thread) = Assert.Single(_results);
        Assert.Equal(Main, thread);
        // Emptying the list lets the next request be checked for exactly one answer again.
        _results.Clear();
        return result;
    }

    private static JsonObject Data(Result r)
    {
        // Fails here with the exception shown, before the cast and the parse could hide the cause.
        Assert.Null(r.Exception);
        return JsonNode.Parse((string)r.Data!)!.AsObject();
    }

    [Fact]
    public void A_rewarded_video_plays_to_its_end_and_its_events_reach_the_panel_on_the_main_thread()
    {
        Start();
        var logged = new List<(string Line, int Thread)>();
        // Runs on whichever thread writes the log line, hence the lock; the recorded id later
        // shows that the proxy logged on the SDK's thread.
        Action<string> sink = l => { if (l.StartsWith("AdListenerImpl_", StringComparison.Ordinal)) lock (logged) logged.Add((l, Environment.CurrentManagedThreadId)); };
        Log.AddFlowSink(sink);
        try
        {
            Client.ShowAd(Video, _panel);
            Assert.True(_g.UntilReal(() => Heard("OnShow")), "the video did not start");
            Assert.True(_g.Host.IsShown("SdkVideo"));
            // Being the root's last child puts the SDK's layer above the game's own nodes.
            Assert.Same(_g.Host.Tree.Root.Children[^1], _g.Host.Find("NativeSdk"));
            Assert.False(_g.Host.IsShown("sdkAdClose"));

            // 0.6 s passes the 0.5 s mark, so the close button appears; another 0.6 s makes 1.2 s,
            // past the video's one second, so closing now earns the reward.
            _g.Host.Advance(0.6);
            Assert.True(_g.Host.IsShown("sdkAdClose"));
            _g.Host.Advance(0.6);
            _g.Host.Tap("sdkAdClose");
            Assert.True(_g.UntilReal(() => Heard("OnClose")), "the video did not close");
        }
        finally
        {
            // The sink is registered globally, so it must come off even when an assertion fails,
            // or it would keep listening during other tests.
            Log.RemoveFlowSink(sink);
        }

        Assert.Equal(["OnLoadSuccess", "OnShow", "OnClose"], _panel.Events.Select(e => e.Name));
        Assert.All(_panel.Events, e => Assert.Equal(Main, e.Thread));
        // One log line per event, each written on the SDK's thread, whereas the panel heard the
        // same three events on the main thread.
        lock (logged)
        {
            Assert.Equal(3, logged.Count);
            Assert.All(logged, l => Assert.Equal(_sdk.ThreadId, l.Thread));
        }
        Assert.NotEqual(Main, _sdk.ThreadId);

        var info = JsonNode.Parse(Last("OnClose"))!.AsObject();
        Assert.Equal(["ad_type", "ecpm", "on_reward", "custom_ad_id", "reward_type", "CurrentIncome"], info.Select(p => p.Key));
        Assert.Equal("REWARDED_VIDEO", (string)info["ad_type"]!);
        Assert.InRange(int.Parse((string)info["ecpm"]!), 1000, 50000);
        Assert.True((bool)info["on_reward"]!);
        Assert.True(long.Parse((string)info["custom_ad_id"]!) > 0);
        Assert.Equal(1, (int)info["reward_type"]!);
        Assert.Matches(@"^\d+\.\d\d$", (string)info["CurrentIncome"]!);

        // The balance was empty, so this first video gives the flat three whatever random eCPM it
        // reported.
        Assert.Equal(3f, _g.Data.getLIngots());
        Assert.Equal(1, _g.Data.GetCurrentDayRewardedVideoTimes());
        // The overlay's node is taken out of the tree by the following frame, not at the moment of
        // closing.
        _g.Host.Frame();
        Assert.False(_g.Host.Exists("SdkVideo"));
    }

    [Fact]
    public void A_video_closed_early_earns_no_reward_but_still_credits_ingots_and_each_ad_has_its_own_id()
    {
        // Five seconds long and closable after 0.2 s: ShowAndClose advances 0.3 s, enough for the
        // button but far from the end.
        Start(configure: s => s.SetVideoSeconds(5, 0.2f));
        ShowAndClose(early: true);
        var first = Last("OnClose");
        Assert.False(CloseInfo.OnReward(first));
        Assert.Equal(3f, _g.Data.getLIngots());

        // Setting both ends of the range to 12000 fixes the eCPM, so the credit can be predicted:
        // 3 + 0.4 = 3.4.
        _sdk.SetEcpm(12000, 12000);
        Client.ShowAd(Video, _panel);
        Assert.True(_g.UntilReal(() => _sdk.VideoShowing));
        Assert.True(_sdk.FinishVideo());
        // The first video's close is still in the panel's list, so waiting for any OnClose would
        // succeed at once; the count must reach two.
        Assert.True(_g.UntilReal(() => _panel.Events.Count(e => e.Name == "OnClose") == 2));
        var second = Last("OnClose");
        Assert.True(CloseInfo.OnReward(second));
        Assert.Equal("12000", JsonNode.Parse(second)!["ecpm"]!.ToString());
        Assert.NotEqual(CloseInfo.CustomAdId(first), CloseInfo.CustomAdId(second));
        Assert.Equal(3.4f, _g.Data.getLIngots(), 4);
        Assert.Equal(2, _g.Data.GetCurrentDayRewardedVideoTimes());
    }

    private void ShowAndClose(bool early)
    {
        Client.ShowAd(Video, _panel);
        Assert.True(_g.UntilReal(() => _sdk.VideoShowing));
        _g.Host.Advance(0.3);
        if (early) _g.Host.Tap("sdkAdClose");
        else _sdk.FinishVideo();
        Assert.True(_g.UntilReal(() => Heard("OnClose")));
    }

    [Fact]
    public void With_no_fill_the_video_fails_to_load_and_nothing_is_credited()
    {
        Start(configure: s => s.SetFill(false));
        Client.ShowAd(Video, _panel);
        Assert.True(_g.UntilReal(() => Heard("OnLoadFailure")));
        var failure = JsonNode.Parse(Last("OnLoadFailure"))!;
        Assert.Equal("REWARDED_VIDEO", (string)failure["ad_type"]!);
        Assert.Equal("暂无广告填充", (string)failure["message"]!);
        // Extra frames give a stray event or a late overlay the chance to show up before the
        // checks that there is none.
        _g.Host.Frames(3);
        Assert.False(_sdk.VideoShowing);
        Assert.Single(_panel.Events);
        Assert.Equal(0, _g.Data.GetCurrentDayRewardedVideoTimes());
    }

    [Fact]
    public void A_second_video_while_one_plays_fails_to_load()
    {
        Start();
        // The first video has no listener, so whatever the panel hears belongs to the second
        // request.
        Client.ShowAd(Video, null);
        Assert.True(_g.UntilReal(() => _sdk.VideoShowing));
        Client.ShowAd(Video, _panel);
        Assert.True(_g.UntilReal(() => Heard("OnLoadFailure")));
        Assert.True(_sdk.VideoShowing);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_three_seconds_and_credits_nothing()
    {
        Start();
        Client.ShowAd("{\"ad_type\":\"INTERSTITIALFULL\"}", _panel);
        Assert.True(_g.UntilReal(() => Heard("OnShow")));
        Assert.True(_g.Host.IsShown("SdkInterstitial"));
        // At 2.5 s the close button is still hidden and Escape has no effect; a further 0.6 s
        // makes 3.1 s, past the three-second limit.
        _g.Host.Advance(2.5);
        Assert.False(_g.Host.IsShown("sdkInterstitialClose"));
        _g.Host.Key(Key.Escape);
        Assert.True(_sdk.InterstitialShowing);

        _g.Host.Advance(0.6);
        _g.Host.Tap("sdkInterstitialClose");
        Assert.True(_g.UntilReal(() => Heard("OnClose")));
        Assert.False(_sdk.InterstitialShowing);
        // The balance stays at zero, without the flat three: only a rewarded video pays into an
        // empty balance.
        Assert.Equal(0f, _g.Data.getLIngots());
        Assert.Equal(0, _g.Data.GetCurrentDayRewardedVideoTimes());
    }

    /// <summary>A panel that polls the back key every frame while active, as the withdrawal screen does.</summary>
    private sealed class BackPoller : Engine.Scene.Component
    {
        public int Presses;
        protected override void Update() { if (Tree.Input.BackPressed) Presses++; }
    }

    [Fact]
    public void An_overlay_takes_every_press_and_the_back_key_closes_only_the_top_one()
    {
        Start(seed: s => { Seed.Board(s, 1, 1); Seed.Coins(s, 5000); });
        // Sits on the home node, inside the game beneath the overlays, and counts the back presses
        // that get through to it.
        var poller = _g.Home.Node.AddComponent(new BackPoller());
        Client.Open(SdkClient.TRANSFER_RULE);
        Assert.True(_g.UntilReal(() => _sdk.PageShowing != null));
        Client.ShowAd("{\"ad_type\":\"INTERSTITIALFULL\"}", _panel);
        Assert.True(_g.UntilReal(() => Heard("OnShow")));

        // Under the overlays, neither the board nor the home panel hears a press.
        _g.Host.Drag("item0", "item1");
        // Both items are level 1, so a drag that got through could merge them, and a purchase
        // would change the coins. Unchanged levels and coins prove that the overlays took both
        // presses.
        _g.Host.Tap("gmButtonBuy");
        Assert.Equal((1, 1, 5000L), (_g.Data.GameItems[0].Level, _g.Data.GameItems[1].Level, _g.Data.GetCoin()));

        // The interstitial on top takes the key even before it may close; the page beneath stays.
        _g.Host.Key(Key.Escape);
        Assert.True(_sdk.InterstitialShowing);
        // Past three seconds the same key closes the interstitial, but it must be used up there
        // and not close the page as well.
        _g.Host.Advance(3.1);
        _g.Host.Key(Key.Escape);
        Assert.True(_g.UntilReal(() => Heard("OnClose")));
        Assert.False(_sdk.InterstitialShowing);
        Assert.Equal(SdkClient.TRANSFER_RULE, _sdk.PageShowing);

        // Now the page is on top, so this press closes it and still does not reach the game.
        _g.Host.Key(Key.Escape);
        Assert.Null(_sdk.PageShowing);
        Assert.Equal(0, poller.Presses); // the game beneath never saw the key
        _g.Host.Frame();
        _g.Host.Key(Key.Escape);
        // With no overlay left, the game hears it: nothing of its own is open, so it asks before quitting.
        Assert.True(_g.Host.IsShown("DialogQuit/gmFrame"));
    }

    [Fact]
    public void A_native_banner_is_placed_in_design_units_from_the_game_s_pixels_until_it_is_closed()
    {
        Start();
        // Design units are 750 wide, so here one pixel is 750 / 1080 ≈ 0.694 units: 993.6 px
        // becomes 690 and 576 px becomes 400.
        _g.Host.Tree.ScreenWidth = 1080;
        _g.Host.Tree.ScreenHeight = 1921;
        // A 690 x 400 placeholder at W = 1080, its top edge 300 px from the top.
        Client.ShowAd("{\"page_name\":\"DialogTest\",\"ad_type\":\"NATIVE\",\"width\":993.6,\"height\":576.0,\"x\":583,\"y\":300}", null);
        Assert.True(_g.UntilReal(() => _sdk.BannerShowing));
        var area = _sdk.BannerArea!.Value;
        Assert.Equal(690, area.Width, 2);
        Assert.Equal(400, area.Height, 2);
        // 583 px would put the left edge near 405, and 405 + 690 runs past 750; moved left to fit,
        // the banner starts at 750 − 690 = 60.
        Assert.Equal(60, area.X, 2); // moved inside the window
        Assert.Equal(300 * 750 / 1080f, area.Y, 2);
        Assert.True(_g.Host.IsShown("SdkBanner"));

        Client.ShowAd("{\"page_name\":\"DialogOther\",\"ad_type\":\"NATIVE\",\"width\":1080,\"height\":871,\"x\":0,\"y\":1500}", null);
        // 1080 px is the full 750 units, so X = 0 with that width tells the new banner from the
        // first, which started at 60.
        Assert.True(_g.UntilReal(() => _sdk.BannerArea is { X: 0 } a && a.Width == 750));
        _g.Host.Frame();
        // A new banner replaces the one before it, so after a frame only one node of that name may
        // remain.
        Assert.Single(_g.Host.Tree.Root.Descendants(), n => n.Name == "SdkBanner");

        Client.Close(SdkClient.CLOSE_NATIVE);
        Assert.True(_g.UntilReal(() => !_sdk.BannerShowing));
        _g.Host.Frame();
        Assert.False(_g.Host.Exists("SdkBanner"));
    }

    /// <summary>
    /// Allows 0.01 units of slack on each edge, since the rectangles come from scaled floats.
    /// </summary>
    private static bool Within(Engine.Scene.Rect inner, Engine.Scene.Rect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.01f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.01f;

    /// <summary>
    /// The middle size matches the 750 × 1334 design exactly; the others scale by 750 / 506 ≈ 1.48
    /// and 750 / 1080 ≈ 0.69.
    /// </summary>
    [Theory]
    [InlineData(506, 900)]
    [InlineData(750, 1334)]
    [InlineData(1080, 1921)]
    public void Every_dialog_s_banner_lies_inside_the_window_and_the_place_it_asked_for(int width, int height)
    {
        Start();
        _g.Host.Tree.ScreenWidth = width;
        _g.Host.Tree.ScreenHeight = height;
        var window = new Engine.Scene.Rect(0, 0, 750, 1334);
        var dialogs = _g.Host.Tree.Root.Descendants().Select(n => n.GetComponent<Script.Game.Dialog.BaseDialog>())
            .OfType<Script.Game.Dialog.BaseDialog>().ToList();
        // Makes sure that the search found the dialogs, since an empty list would skip the loop
        // and its checks.
        Assert.True(dialogs.Count > 10, "dialogs: " + dialogs.Count);
        int shown = 0;
        foreach (var d in dialogs)
        {
            // The dialog is shown while its ad parameters are read and hidden again afterwards, so
            // dialogs do not pile up from one round to the next.
            Script.Game.MainScene.ShowUI(d.Node);
            var ask = d.NativeAdParams(d.GetType().Name);
            Script.Game.MainScene.HideUI(d.Node);
            float s = 750f / width;
            // Reads the value through its JSON text, so it does not matter whether the node holds
            // an int or a float, and scales it from pixels to design units.
            float Number(string key) => JsonSerializer.Deserialize<float>(ask[key]!.ToJsonString()) * s;
            var place = new Engine.Scene.Rect(Number("x"), Number("y"), Number("width"), Number("height"));
            // Events of earlier dialogs remain in the panel; skipping this many leaves only the
            // answer to the current request.
            int before = _panel.Events.Count;
            Client.ShowAd(ask.ToJsonString(), _panel);
            Assert.True(_g.UntilReal(() => _panel.Events.Skip(before).Any(e => e.Name is "OnShow" or "OnLoadFailure")), d.GetType().Name);
            _g.Host.Frame();
            // Having no banner is an accepted outcome for a dialog, so it is skipped here; the
            // check after the loop demands at least one that was shown.
            if (_sdk.BannerArea is not { } area) continue;
            shown++;
            var card = _sdk.BannerCard!.Value;
            Assert.True(Within(area, window), $"{d.GetType().Name}: {area} leaves the window");
            // Only the top and bottom are held to the place asked for, because a banner may be
            // moved sideways to stay in the window.
            Assert.True(area.Y >= place.Y && area.Y + area.Height <= place.Y + place.Height + 0.01f, $"{d.GetType().Name}: {area} leaves {place}");
            Assert.True(Within(card, area), $"{d.GetType().Name}: the card {card} leaves {area}");
            Assert.True(card.Height >= 72, $"{d.GetType().Name}: a card {card.Height} high");
        }
        Assert.True(shown > 0, "no dialog had room for a banner");
    }

    [Fact]
    public void A_banner_asked_for_under_an_interstitial_stays_beneath_it()
    {
        Start();
        Client.ShowAd("{\"ad_type\":\"INTERSTITIALFULL\"}", _panel);
        Assert.True(_g.UntilReal(() => Heard("OnShow")));
        // Requested after the interstitial is already up, so simply adding the banner as the last
        // child would cover the poster.
        Client.ShowAd("{\"page_name\":\"DialogTest\",\"ad_type\":\"NATIVE\",\"width\":750,\"height\":609,\"x\":0,\"y\":700}", null);
        Assert.True(_g.UntilReal(() => _sdk.BannerShowing));
        _g.Host.Frame();
        var layer = _g.Host.Find("SdkBanner").Parent!;
        var names = layer.Children.Select(c => c.Name).ToList();
        // Later children lie on top, so the banner's index must be the lower one.
        Assert.True(names.IndexOf("SdkBanner") < names.IndexOf("SdkInterstitial"), string.Join(", ", names));
        // A press where both lie goes to the poster, whose close button is then usable.
        var hit = _g.Host.Tree.Input.HitTest(new System.Numerics.Vector2(375, 1100));
        // The banner asked for y from 700 to 1309 over the full width, which contains the point
        // (375, 1100). Walking up the parents also rules out a hit on one of the banner's
        // children.
        Assert.DoesNotContain(Ancestry(hit), n => n.Name == "SdkBanner");
        _g.Host.Advance(3.1);
        _g.Host.Tap("sdkInterstitialClose");
        Assert.False(_sdk.InterstitialShowing);
        Assert.True(_g.Host.IsShown("SdkBanner"));
    }

    private static IEnumerable<Engine.Scene.Node> Ancestry(Engine.Scene.Node? n)
    {
        for (; n != null; n = n.Parent) yield return n;
    }

    [Theory]
    [InlineData(SdkClient.OPEN_USER_AGREEMENT, "用户协议", false)]
    [InlineData(SdkClient.OPEN_PRIVACY_POLICY, "隐私政策", true)]
    [InlineData(SdkClient.OPEN_FEEDBACK, "意见反馈", false)]
    [InlineData(SdkClient.TRANSFER_RULE, "提现规则", true)]
    [InlineData(SdkClient.OPEN_AD_TEST_TOOL, "广告测试工具", false)]
    public void A_native_page_opens_over_the_game_and_closes_by_its_back_button_or_escape(string page, string title, bool escape)
    {
        Start();
        Client.Open(page);
        Assert.True(_g.UntilReal(() => _sdk.PageShowing == page));
        Assert.True(_g.Host.IsShown("sdkPageBack"));
        Assert.Equal(title, _g.Host.TextOf("SdkPage/Header/Title"));
        // The two ways out are split over the cases by the flag; both must leave no page showing
        // and, one frame later, no node.
        if (escape) _g.Host.Key(Key.Escape);
        else _g.Host.Tap("sdkPageBack");
        Assert.Null(_sdk.PageShowing);
        _g.Host.Frame();
        Assert.False(_g.Host.Exists("SdkPage"));
    }

    [Fact]
    public void The_feedback_form_saves_what_was_chosen_into_the_sdk_s_folder()
    {
        Start();
        Client.Open(SdkClient.OPEN_FEEDBACK);
        Assert.True(_g.UntilReal(() => _sdk.PageShowing != null));
        // Submitting without a type must write nothing, so the file cannot exist yet.
        _g.Host.Tap("sdkFeedbackSubmit");
        Assert.False(File.Exists(_sdk.FeedbackFile)); // no type chosen yet

        // Note 1 is tapped twice, which selects it and then clears it, so only notes 0 and 4 are
        // expected in the saved line.
        foreach (var control in new[] { "sdkFeedbackType2", "sdkFeedbackStar3", "sdkFeedbackNote0", "sdkFeedbackNote1", "sdkFeedbackNote1", "sdkFeedbackNote4" })
            _g.Host.Tap(control);
        _g.Host.Tap("sdkFeedbackSubmit");
        var line = Assert.Single(File.ReadAllLines(_sdk.FeedbackFile));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("提现问题", doc.RootElement.GetProperty("Type").GetString());
        Assert.Equal(3, doc.RootElement.GetProperty("Rating").GetInt32());
        Assert.Equal(["广告时间有点长", "画面很漂亮"], doc.RootElement.GetProperty("Notes").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(_sdk.Ids!.UserId, doc.RootElement.GetProperty("UserId").GetString());
        // The feedback belongs in the sdk folder under the test's data folder, so it goes away
        // with it.
        Assert.StartsWith(Path.Combine(_dir, "sdk"), _sdk.FeedbackFile);
    }

    [Fact]
    public void The_ad_test_tool_sets_fill_ecpm_and_the_level_answer_and_they_are_kept()
    {
        Start();
        Client.Open(SdkClient.OPEN_AD_TEST_TOOL);
        Assert.True(_g.UntilReal(() => _sdk.PageShowing != null));
        // One tap changes each setting from its default: fill goes off, the eCPM becomes fixed at
        // 2000, and level updates will answer −100.
        _g.Host.Tap("sdkToolFill");
        _g.Host.Tap("sdkToolEcpm");
        _g.Host.Tap("sdkToolLevel");
        Assert.Equal("无填充", _g.Host.TextOf("sdkToolFill"));

        // A second bridge on the same folder has to load the settings from disk, which shows that
        // the taps were saved and not merely held in memory.
        var again = new DesktopBridge(new SdkOptions { DataDir = _dir, ServerBaseUrl = "" });
        _owned.Add(again);
        Assert.Equal(_sdk.Settings, again.Sdk.Settings);
        Assert.False(again.Sdk.Settings.Fill);
        Assert.Equal(2000, again.Sdk.Settings.EcpmMin);
        Assert.Equal(2000, again.Sdk.Settings.EcpmMax);

        Client.UpdateLevel(30, Keep);
        Assert.Equal(-100, (int)Data(OneResult())["Code"]!);
    }

    [Fact]
    public void WeChat_authorisation_gives_a_token_the_profile_lookup_accepts_and_transfers_go_through_the_server()
    {
        Start(withServer: true);
        Client.WeChatAuth(Keep);
        Assert.True(_g.UntilReal(() => _sdk.AuthShowing));
        Assert.True(_g.Host.IsShown("sdkAuthConfirm"));
        _g.Host.Tap("sdkAuthConfirm");
        var auth = Data(OneResult());
        var token = (string)auth["access_token"]!;
        var openId = (string)auth["openid"]!;
        Assert.False(_sdk.AuthShowing);

        var profile = (Result?)null;
        // The game's own API looks the profile up with the SDK's token and openid, so the server
        // must accept what the authorisation handed out.
        _g.Home.StartRoutine(Api.GetInstance().GetUserWeChatInfo(token, openId, r => profile = r));
        Assert.True(_g.UntilReal(() => profile != null));
        var p = Data(profile!);
        Assert.False(p.ContainsKey("errcode"));
        Assert.Equal(openId, (string)p["openid"]!);

        var transfer = "{\"wid\":31,\"openid\":\"" + openId + "\",\"user_name\":\"" + (string)p["nickname"]! + "\"}";
        // The game names every tap; a transfer without a request id is refused before anything else.
        Client.Transfer(transfer, Keep);
        Assert.Equal(4, (int)Data(OneResult())["Code"]!);
        // Puts the request id in as the first member by replacing the opening brace, which relies
        // on the flat object having just one. With an id the request gets as far as the balance
        // check, which refuses it.
        Client.Transfer(transfer.Replace("{", "{\"request_id\":\"tap-0\",", StringComparison.Ordinal), Keep);
        var refused = Data(OneResult());
        Assert.Equal(1, (int)refused["Code"]!);
        Assert.Equal("金额大于0.3元才能提现", (string)refused["Msg"]!);

        // Five yuan from the guide, 30 % of it withdrawable.
        var guide = (Result?)null;
        // The guide reward is what gives the account money: 30 % of 5.00 is 1.50, the amount paid
        // below, leaving 3.50.
        _g.Home.StartRoutine(Api.GetInstance().RewardGuide(r => guide = r, 1));
        Assert.True(_g.UntilReal(() => guide != null));
        // The request id reaches the server, which pays it once: a retry answers as the first did.
        var tap = transfer.Replace("{", "{\"request_id\":\"tap-1\",", StringComparison.Ordinal);
        Client.Transfer(tap, Keep);
        var paid = Data(OneResult());
        Assert.Equal(0, (int)paid["Code"]!);
        Assert.Equal("1.50", (string)paid["Amount"]!);
        // Repeats the request id tap-1. The total is still 3.50, so the retry was answered from
        // the first payment and took nothing more.
        Client.Transfer(tap, Keep);
        var retried = Data(OneResult());
        Assert.Equal(0, (int)retried["Code"]!);
        Assert.Equal("1.50", (string)retried["Amount"]!);
        Assert.Equal("3.50", (string)retried["TotalRedPacket"]!);

        // Uses a fresh request id, so the refusal with code 2 comes from the openid, which is not
        // the authorised one.
        Client.Transfer("{\"wid\":31,\"openid\":\"someone-else\",\"user_name\":\"x\",\"request_id\":\"tap-2\"}", Keep);
        Assert.Equal(2, (int)Data(OneResult())["Code"]!);

        Client.UpdateLevel(31, Keep);
        Assert.Equal(0, (int)Data(OneResult())["Code"]!);
    }

    [Fact]
    public void Refusing_authorisation_answers_every_waiting_request_with_the_refusal()
    {
        Start();
        Client.WeChatAuth(Keep);
        // The second request arrives while the first is unanswered: both share one overlay, and a
        // single tap on cancel must answer each of them.
        Client.WeChatAuth(Keep);
        Assert.True(_g.UntilReal(() => _sdk.AuthShowing));
        _g.Host.Frame();
        Assert.Single(_g.Host.Tree.Root.Descendants(), n => n.Name == "SdkAuth");
        _g.Host.Tap("sdkAuthCancel");
        Assert.True(_g.UntilReal(() => _results.Count == 2));
        Assert.All(_results, r =>
        {
            Assert.Equal(-2, r.Result.Exception!.Code);
            Assert.Equal("用户取消了微信授权", r.Result.Exception.Msg);
            Assert.Equal(Main, r.Thread);
        });
        Assert.False(_sdk.AuthShowing);
    }

    [Fact]
    public void Without_a_reachable_server_authorisation_fails_transfers_say_so_and_levels_stay_pending()
    {
        // Relies on nothing listening on port 9 of the local machine, so connections fail.
        Start(serverUrl: "http://127.0.0.1:9/");
        Client.WeChatAuth(Keep);
        Assert.True(_g.UntilReal(() => _sdk.AuthShowing));
        Assert.True(_sdk.ConfirmAuth());
        var failed = OneResult().Exception;
        Assert.NotNull(failed);
        Assert.Equal(-1, failed.Code);

        // This has no request id and yet answers 5, a network error, whereas a running server
        // answered 4; so the id is checked at the server. Text that is not JSON gets 4 even with
        // no server to ask.
        Client.Transfer("{\"wid\":31,\"openid\":\"o1\",\"user_name\":\"n\"}", Keep);
        var transfer = Data(OneResult());
        Assert.Equal(5, (int)transfer["Code"]!);
        Assert.Equal("网络异常，请稍后再试", (string)transfer["Msg"]!);

        Client.Transfer("not json", Keep);
        Assert.Equal(4, (int)Data(OneResult())["Code"]!);

        Client.UpdateLevel(12, Keep);
        // −100 is the same answer the ad test tool's level switch produces, so a failed update
        // looks alike in both cases.
        Assert.Equal(-100, (int)Data(OneResult())["Code"]!);
    }

    [Fact]
    public void Bridge_answers_never_come_on_the_calling_thread()
    {
        Start();
        var proxy = new ThreadProxy();
        var sdkObject = _g!.Game.Bridge!.FindClass(DesktopBridge.SdkClassName)!.CallStaticObject("getInstance")!;
        // Calls the bridge object directly, without SdkClient, to see the thread on which the raw
        // answer arrives.
        sdkObject.Call("updateLevel", ["x"], proxy);
        // Blocks the main thread without running a frame, so the answer can only come from another
        // thread; if it needed this one, the wait would time out.
        Assert.True(proxy.Heard.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(_sdk.ThreadId, proxy.Thread);
        Assert.NotEqual(Main, proxy.Thread);
    }

    public void Dispose()
    {
        // Backwards through what was created: the game goes before the bridge it was built on. The
        // server stops next, since its data lies in the folder deleted last.
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
        if (_server != null) _server.StopAsync().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class ThreadProxy : INativeProxy
    {
        public ManualResetEventSlim Heard { get; } = new();
        public int Thread { get; private set; }
        public string InterfaceName => NativeBridgeListenerImpl.JavaInterface;

        public void Invoke(string method, params string?[] args)
        {
            // The id is stored before the event is set, so the waiting test is sure to read it
            // once the wait returns.
            Thread = Environment.CurrentManagedThreadId;
            Heard.Set();
        }
    }
}
