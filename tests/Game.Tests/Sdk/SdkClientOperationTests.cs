/*
 * Runs the client's operations against a recording bridge and checks what reaches the SDK on a
 * device, in the editor, on iOS and elsewhere. The fixture starts on the device branch with the
 * bridge installed; tests then change the platform, hide the SDK class or make calls fail. Ad
 * events land in the recording panel and other answers in the result list, with a host frame run
 * where an answer has to be carried to the main thread. The client is a shared instance, so it is
 * reset after each test.
 */
using System.Text.Json;
using Engine.Assets;
using Engine.Bridge;
using Engine.Hosting;
using Game.Tests.TestSupport;
using Script.Common;
using Script.Common.Sdk;

namespace Game.Tests.Sdk;

/// <summary>The SDK client's operations on each platform branch, and binding.</summary>
public sealed class SdkClientOperationTests : GameFixture
{
    private readonly HeadlessHost _host = new(new AssetStore(AssetStore.Locate()));
    private readonly ProxyBridge _bridge = new();
    private readonly RecordingAdListener _panel = new();
    private readonly List<Result> _results = new();

    public SdkClientOperationTests()
    {
        Game.AttachTree(_host.Tree);
        Game.Bridge = _bridge;
    }

    private static SdkClient Sdk => SdkClient.GetInstance();

    /// <summary>
    /// Calls the operations in a fixed order that the device test compares by position. Three of
    /// them share one result list, so a single entry there means that only one of the three
    /// answered.
    /// </summary>
    private void Every(SdkClient sdk)
    {
        sdk.ShowAd("{\"ad_type\":\"REWARDED_VIDEO\"}", _panel);
        sdk.Open(SdkClient.OPEN_FEEDBACK);
        sdk.Close(SdkClient.CLOSE_NATIVE);
        sdk.WeChatAuth(_results.Add);
        sdk.Task("task_hc_100_sg");
        sdk.Transfer("{\"wid\":31}", _results.Add);
        sdk.UpdateLevel(31, _results.Add);
        sdk.ClearAll();
    }

    [Fact]
    public void On_a_device_every_operation_calls_the_sdk_by_name_with_a_fresh_proxy_where_it_answers()
    {
        Every(Sdk);
        Assert.Equal(
            ["showAd({\"ad_type\":\"REWARDED_VIDEO\"})", "open(open:feedback)", "close(close:native)", "wechatAuth()",
             "task(task_hc_100_sg)", "transfer({\"wid\":31})", "updateLevel(31)", "clearAll()"],
            _bridge.Calls.Select(c => c.Method + "(" + string.Join(",", c.Args) + ")"));
        // A null entry means the call took no proxy: only operations that expect an answer pass
        // one, and ads use a different interface from the rest.
        var proxies = _bridge.Calls.Select(c => c.Proxy?.InterfaceName).ToList();
        Assert.Equal([AdListenerImpl.JavaInterface, null, null, NativeBridgeListenerImpl.JavaInterface, null,
            NativeBridgeListenerImpl.JavaInterface, NativeBridgeListenerImpl.JavaInterface, null], proxies);
        // Eight operations share a single binding, so getInstance was asked for once.
        Assert.Equal(1, _bridge.Binds);
        _host.Frame();
        Assert.Empty(_results); // answers come only from the SDK
    }

    /// <summary>
    /// The proxy is needed even when nobody listens, and two ads must not share one, or their
    /// events could not be told apart.
    /// </summary>
    [Fact]
    public void An_ad_without_a_listener_still_gets_its_own_proxy()
    {
        Sdk.ShowAd("{\"ad_type\":\"INTERSTITIALFULL\"}", null);
        Sdk.ShowAd("{\"ad_type\":\"INTERSTITIALFULL\"}", null);
        var proxies = _bridge.Calls.Select(c => Assert.IsType<AdListenerImpl>(c.Proxy)).ToList();
        Assert.NotSame(proxies[0], proxies[1]);
        Assert.All(proxies, p => Assert.Null(p.Listener));
    }

    [Fact]
    public void The_editor_closes_an_ad_at_once_with_its_canned_answer_and_credits_nothing()
    {
        Platform.Settings = Platform.Settings with { IsEditor = true };
        Sdk.ShowAd("{\"ad_type\":\"REWARDED_VIDEO\",\"reward_type\":1}", _panel);
        var (name, info, _) = Assert.Single(_panel.Events); // before ShowAd returned, no frame needed
        Assert.Equal("OnClose", name);
        using var doc = JsonDocument.Parse(info);
        Assert.Equal(["ecpm", "Unwelcome", "CurrentIncome", "TotalIncome", "PushCsjEvent"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.All(doc.RootElement.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.Equal("0.11", CloseInfo.CurrentIncome(info));
        // The canned answer has no on_reward field, as the list of names above shows, and this
        // reads as no reward.
        Assert.False(CloseInfo.OnReward(info));

        // With no listener the editor's answer is dropped: the panel still holds only the first
        // event.
        Sdk.ShowAd("{\"ad_type\":\"REWARDED_VIDEO\"}", null);
        _host.Frame();
        Assert.Single(_panel.Events);
        Assert.Equal(0f, Data.getLIngots());
        Assert.Empty(_bridge.Calls);
    }

    /// <summary>
    /// The flag says whether authorisation is answered with the canned code; iOS stays silent.
    /// Transfers and level updates get no answer on any of the three, and only the editor sends the
    /// panel an event.
    /// </summary>
    [Theory]
    [InlineData(SdkPlatform.Editor, true)]
    [InlineData(SdkPlatform.Other, true)]
    [InlineData(SdkPlatform.IOS, false)]
    public void Off_a_device_nothing_reaches_a_bridge_and_only_authorisation_answers(SdkPlatform platform, bool answers)
    {
        SdkClient.PlatformOverride = platform;
        Every(Sdk);
        _host.Frame();
        Assert.Empty(_bridge.Calls);
        if (answers) Assert.Equal("test_code", Assert.Single(_results).Data);
        else Assert.Empty(_results);
        Assert.Equal(platform == SdkPlatform.Editor ? 1 : 0, _panel.Events.Count);
    }

    [Fact]
    public void Open_close_and_authorisation_bind_a_late_sdk_and_the_rest_use_what_is_held()
    {
        // The client is created while the class is missing, so it starts unbound. Making the class
        // available does not bind it by itself.
        _bridge.HasSdkClass = false;
        var sdk = Sdk;
        _bridge.HasSdkClass = true;
        sdk.ShowAd("{\"ad_type\":\"REWARDED_VIDEO\"}", _panel);
        sdk.Task("t");
        sdk.Transfer("{}", _results.Add);
        Assert.Empty(_bridge.Calls);
        Assert.Equal(0, _bridge.Binds);
        Assert.Contains(LogLines, l => l.Contains("not bound", StringComparison.Ordinal));

        // Opening a page tries the binding again, and the call then goes through on the same
        // client instance.
        sdk.Open(SdkClient.OPEN_PRIVACY_POLICY);
        Assert.Equal(1, _bridge.Binds);
        Assert.Equal("open", Assert.Single(_bridge.Calls).Method);
        Assert.Same(sdk, SdkClient.GetInstance());
    }

    /// <summary>
    /// When binding fails, authorisation falls back to the canned code and answers before the call
    /// returns, without a frame. The failure is logged.
    /// </summary>
    [Fact]
    public void A_device_without_its_sdk_runs_on_as_a_platform_without_one()
    {
        _bridge.HasSdkClass = false;
        Sdk.WeChatAuth(_results.Add);
        Assert.Equal("test_code", Assert.Single(_results).Data);
        Assert.Contains(LogLines, l => l.Contains("原生通道初始化失败", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bridge_call_that_fails_still_answers_its_caller_once_on_the_main_thread()
    {
        // The bridge records the call and then throws. The client turns that into an error Result
        // or an OnException event, and holds it until the next frame so that callers are not
        // called back from inside their own request.
        _bridge.Failure = new NativeBridgeException("native crash");
        Sdk.Transfer("{\"wid\":31}", _results.Add);
        Sdk.ShowAd("{\"ad_type\":\"REWARDED_VIDEO\"}", _panel);
        Assert.Empty(_results);
        _host.Frame();
        var error = Assert.Single(_results).Exception;
        Assert.NotNull(error);
        Assert.Equal("原生通道调用失败", error.Msg);
        Assert.Equal("OnException", Assert.Single(_panel.Events).Name);
        Assert.Contains(LogLines, l => l.Contains("native crash", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ios_slots_hold_listeners_and_init_does_nothing()
    {
        IOSImpl.ADListener = _panel;
        IOSImpl.Init();
        Assert.Same(_panel, IOSImpl.ADListener);
        Assert.Null(IOSImpl.NativeBridgeListener);
        // The slot is static, so it is emptied to keep this panel from reaching later tests.
        IOSImpl.ADListener = null;
    }

    /// <summary>
    /// Drops the shared client, and with it the binding to this test's bridge, before the fixture
    /// is taken down.
    /// </summary>
    public override void Dispose()
    {
        SdkClient.Reset();
        base.Dispose();
    }
}
