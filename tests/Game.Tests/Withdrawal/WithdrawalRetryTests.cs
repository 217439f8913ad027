using System.Text.Json.Nodes;
using Engine.Storage;
using Game.Tests.TestSupport;
using NativeSdk;
using Script.Common;
using Script.Game.UI;
using Server;

namespace Game.Tests.Withdrawal;

/// <summary>
/// A withdrawal whose answer never reached the game — the SDK's time-out, a game closed while it
/// waited — is asked again under the same request id, against the real server and SDK stand-in.
/// </summary>
public sealed class WithdrawalRetryTests : IDisposable
{
    private const string Key = "0123456789abcdef";
    private readonly string _dir = Directory.CreateTempSubdirectory("withdrawal-retry-").FullName;
    private readonly ServerHandle _server;
    private readonly HoldingRelay _relay;
    private readonly string _save;
    private PreferenceStore _store = null!;
    private DesktopBridge _bridge = null!;
    private HeadlessGame _g = null!;

    public WithdrawalRetryTests()
    {
        _server = ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(_dir, "server"), AesKey = Key, Urls = "http://127.0.0.1:0" })
            .GetAwaiter().GetResult();
        // The SDK's own back-end calls go through the relay; the game's requests go to the server.
        _relay = new HoldingRelay(_server.BaseUrl);
        _save = Path.Combine(_dir, "prefs.db");
        Start(restart: false);
        LogIn();
    }

    public void Dispose()
    {
        Stop();
        _relay.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Starts the game on the save file, with an SDK that gives up on the server after a short while.</summary>
    private void Start(bool restart)
    {
        _store = new PreferenceStore(_save);
        _bridge = new DesktopBridge(new SdkOptions
        {
            DataDir = _dir, ServerBaseUrl = _relay.Url, WeChatHost = _server.WeChatHost, RequestTimeout = TimeSpan.FromSeconds(1),
        });
        // A restart finds the player as the save left them.
        _g = new HeadlessGame(_store, editor: false, bridge: _bridge, newPlayer: restart,
            settings: s => s with { ServerBaseUrl = _server.BaseUrl, WeChatHost = _server.WeChatHost, AesKey = Key });
        _bridge.Sdk.AttachScene(_g.Host.Tree);
        _g.UntilHome();
    }

    private void Stop()
    {
        _g.Dispose();
        _bridge.Dispose();
        _store.Dispose();
    }

    private Transfer Screen => _g.Home.scriptTransfer;

    /// <summary>The open id and nickname a WeChat login would have stored; the mint is asked directly, not through the SDK.</summary>
    private void LogIn()
    {
        using var http = new HttpClient();
        using var mint = http.PostAsync(_server.WeChatHost + "sdk/authorize",
            new StringContent(new JsonObject { ["userId"] = _bridge.Sdk.Ids!.UserId }.ToJsonString(), System.Text.Encoding.UTF8, "application/json"))
            .GetAwaiter().GetResult();
        var a = JsonNode.Parse(mint.Content.ReadAsStringAsync().GetAwaiter().GetResult())!.AsObject();
        ScreenSteps.StoreProfile(_g, (string)a["access_token"]!, (string)a["openid"]!);
        ScreenSteps.CreditGuide(_g);
    }

    private void Open() => ScreenSteps.Open(_g);

    private List<JsonObject> Records() => ScreenSteps.Records(_g);

    private List<string> TransferIds() => _relay.Done.Where(d => d.Path == "/sdk/transfer")
        .Select(d => (string)JsonNode.Parse(d.Body)!["request_id"]!).ToList();

    [Theory]
    [InlineData(false)] // the SDK gave up on the server and said so
    [InlineData(true)] // the game was closed before any answer came
    public void A_withdrawal_whose_answer_was_lost_is_paid_once_and_shown_at_the_paid_amount(bool restart)
    {
        Open();
        Assert.Equal("1.50元", _g.Host.TextOf("TransferContainerV1/gmTransferAmount"));
        var late = new TaskCompletionSource();
        _relay.Hold = _ => late.Task;
        _g.Host.Tap("Transfer/gmButtonTransfer");
        // The server has paid; its answer is held past the SDK's time-out.
        Assert.True(_g.UntilReal(() => TransferIds().Count == 1), "the withdrawal did not reach the server");
        var id = TransferIds()[0];

        if (restart)
        {
            Stop();
            late.SetResult();
            Start(restart: true);
            Open();
        }
        else
        {
            Assert.True(_g.UntilReal(() => _g.Toast == "网络异常，请稍后再试"), "no time-out");
            late.SetResult();
            Assert.False(_g.Host.IsShown("DialogLoading/Box"));
            // After the failure the screen asks the server again and shows what the payout left.
            Assert.True(_g.UntilReal(() => _g.Host.TextOf("TransferContainerV1/gmAmount") == "3.50元" && !_g.Host.IsShown("DialogLoading/Box")), "the screen was not read again");
        }
        _relay.Hold = null;
        Assert.Equal("1.05元", _g.Host.TextOf("TransferContainerV1/gmTransferAmount"));

        _g.Host.Tap("Transfer/gmButtonTransfer");
        Assert.True(_g.UntilReal(() => _g.Host.IsShown("DialogTransferSuccess/gmButtonOk")), "no success dialog");
        // The server's first outcome: the amount it paid, not the screen's figure of now.
        Assert.Equal("恭喜您提现成功，1.50元现金已经打款到微信\t～", _g.Host.TextOf("DialogTransferSuccess/gmTextContent"));
        Assert.Equal(new[] { id, id }, TransferIds());
        Assert.Single(Records());
        // Paid and told: the id is done with.
        Assert.False(_store.HasKey("transfer_request_id"));

        // The next withdrawal is a new one.
        _g.Host.Tap("DialogTransferSuccess/gmButtonOk");
        // Refreshed, and its wait panel (which takes every tap while it shows) gone.
        Assert.True(_g.UntilReal(() => _g.Host.TextOf("TransferContainerV1/gmAmount") == "3.50元" && !_g.Host.IsShown("DialogLoading/Box")));
        _g.Host.Tap("Transfer/gmButtonTransfer");
        Assert.True(_g.UntilReal(() => TransferIds().Count == 3 && _g.Host.IsShown("DialogTransferSuccess/gmButtonOk")));
        Assert.Equal("恭喜您提现成功，1.05元现金已经打款到微信\t～", _g.Host.TextOf("DialogTransferSuccess/gmTextContent"));
        Assert.NotEqual(id, TransferIds()[2]);
        Assert.Equal(2, Records().Count);
    }
}
