/*
 * Drives the proxy that turns an SDK answer into a Result, with answers raised the way an SDK
 * would raise them. Tests build a proxy whose callback notes the result and its thread, invoke it,
 * and then step the headless host by a frame, which is when results are delivered. The constructor
 * attaches the host's tree to the game so that this frame has somewhere to run.
 */
using Engine.Assets;
using Engine.Hosting;
using Game.Tests.TestSupport;
using Script.Common;
using Script.Common.Sdk;

namespace Game.Tests.Sdk;

/// <summary>The bridge proxy: one answer of the SDK becomes one Result on the main thread.</summary>
public sealed class BridgeListenerTests : GameFixture
{
    private readonly HeadlessHost _host = new(new AssetStore(AssetStore.Locate()));
    private readonly List<(Result Result, int Thread)> _results = new();

    public BridgeListenerTests()
    {
        Game.AttachTree(_host.Tree);
    }

    /// <summary>
    /// Records the thread beside the result, so a test can tell where the callback ran and not only
    /// that it ran.
    /// </summary>
    private NativeBridgeListenerImpl Proxy() => new(r => _results.Add((r, Environment.CurrentManagedThreadId)));

    /// <summary>
    /// Raises the answer on a separate thread and waits for it to end. The list must still be empty
    /// then, which proves that nothing is delivered from the SDK's thread; the frame that follows
    /// runs the callback.
    /// </summary>
    private void FromSdk(Action raise)
    {
        var t = new Thread(() => raise());
        t.Start();
        t.Join();
        Assert.Empty(_results);
        _host.Frame();
    }

    [Fact]
    public void A_success_passes_its_text_unchanged_on_the_main_thread()
    {
        var proxy = Proxy();
        FromSdk(() => proxy.Invoke("OnSuccess", "{\"Code\":0}"));
        var (result, thread) = Assert.Single(_results);
        Assert.Null(result.Exception);
        Assert.Equal("{\"Code\":0}", result.Data);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    /// <summary>
    /// The code may be a number or a numeric string, so "-2" reads as -2, and a missing message
    /// becomes an empty string.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":5,\"message\":\"x\"}", 5, "x")]
    [InlineData("{\"code\":\"-2\",\"message\":\"用户取消了微信授权\"}", -2, "用户取消了微信授权")]
    [InlineData("{\"code\":7}", 7, "")]
    public void A_failure_becomes_an_error_with_the_sdk_s_code_and_message(string text, int code, string message)
    {
        var proxy = Proxy();
        FromSdk(() => proxy.Invoke("OnFailure", text));
        var error = Assert.Single(_results).Result.Exception;
        Assert.NotNull(error);
        Assert.Equal(code, error.Code);
        Assert.Equal(message, error.Msg);
    }

    /// <summary>
    /// Text that is no JSON object, or has no whole-number code, yields no Result at all: the
    /// caller hears nothing and only a log line tells of it.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[5]")]
    [InlineData("{\"message\":\"no code\"}")]
    [InlineData("{\"code\":1.5}")]
    public void A_failure_that_cannot_be_read_ends_without_a_call_back(string text)
    {
        var proxy = Proxy();
        proxy.OnFailure(text);
        _host.Frame();
        Assert.Empty(_results);
        Assert.Contains(LogLines, l => l.Contains("NativeBridgeListenerImpl", StringComparison.Ordinal));
    }

    [Fact]
    public void A_listener_hears_the_raw_texts_and_the_empty_proxy_does_nothing()
    {
        var heard = new List<string>();
        var listener = new Listener(heard);
        var proxy = new NativeBridgeListenerImpl(listener);
        proxy.OnSuccess("ok");
        proxy.OnFailure("not even json");
        new NativeBridgeListenerImpl().OnSuccess("nobody");
        _host.Frame();
        Assert.Equal(["success:ok", "failure:not even json"], heard);
        Assert.Equal(NativeBridgeListenerImpl.JavaInterface, proxy.InterfaceName);
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    private sealed class Listener(List<string> heard) : INativeBridgeListener
    {
        public void OnSuccess(string message) => heard.Add("success:" + message);
        public void OnFailure(string message) => heard.Add("failure:" + message);
    }
}
