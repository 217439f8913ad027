/*
 * Runs the headless game against a game server started in the same process and compares the red
 * envelope label with what the server answers. InitializeAsync starts the server before each test
 * and DisposeAsync stops it afterwards; Game reads its addresses, so it can be called only in
 * between. The failure test builds its own game with an address that does not answer.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Tests.TestSupport;
using Script.Common;
using Xunit;
using ServerHost = global::Server.ServerHost;
using ServerOptions = global::Server.ServerOptions;

namespace Game.Tests.HomePanel;

/// <summary>The home panel against the real game server on loopback.</summary>
public sealed class HomeServerTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to both the server and the game, which have to agree on it.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private readonly string _dir = Directory.CreateTempSubdirectory("home-server-").FullName;
    private global::Server.ServerHandle? _server;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only from the handle, after
    /// the start.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(_dir, "server"), AesKey = Key, Urls = "http://127.0.0.1:0" });

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }

    private HeadlessGame Game()
    {
        return new HeadlessGame(editor: false, bridge: NativeSdk.DesktopBridge.Install(Path.Combine(_dir, "device")), settings: s => s with { ServerBaseUrl = _server!.BaseUrl, WeChatHost = _server.WeChatHost, AesKey = Key });
    }

    [Fact]
    public void The_red_envelope_balance_on_home_is_the_servers()
    {
        using var g = Game().UntilHome();
        // The key is missing in a new store, so its presence shows that the balance was answered
        // and saved.
        Assert.True(g.UntilReal(() => g.Store.HasKey("totalRedPacket"), 10), "no balance answer");
        Assert.Equal(g.Data.GetTotalRedPacket() + "元", g.Host.TextOf("gmTextRedEnvelope"));

        // A video credit on the server, then the panel asks again.
        JsonObject? credited = null;
        // The announced number must equal the id given to RedPacket below, since it ties the claim
        // to this video.
        Assert.True(global::Game.Tests.TestSupport.AdAnnouncer.Announce(_server!.BaseUrl, g.Data.getUserId(), 777000001));
        g.Home.StartRoutine(Api.GetInstance().RedPacket(2, "777000001", r => credited = JsonNode.Parse((string)r.Data!)!.AsObject()));
        Assert.True(g.UntilReal(() => credited != null, 10));
        // Kept as text so that the label is compared with the server's own digits; it is parsed
        // only to check that it is above zero.
        string total = credited!["TotalRedPacket"]!.ToString();
        Assert.True(decimal.Parse(total, CultureInfo.InvariantCulture) > 0);
        g.Home.RefreshAmountNetwork();
        Assert.True(g.UntilReal(() => g.Host.TextOf("gmTextRedEnvelope") == total + "元", 10));
    }

    [Fact]
    public void A_failed_balance_request_keeps_the_shown_balance()
    {
        // Port 1 on loopback normally has no listener, so the requests fail while 3.21 is already
        // stored.
        using var g = new HeadlessGame(editor: false, seed: s => s.SetString("totalRedPacket", "3.21"),
            settings: s => s with { ServerBaseUrl = "http://127.0.0.1:1/", AesKey = Key }).UntilHome();
        g.Home.RefreshAmountNetwork();
        // Lets the failed request finish first; otherwise the label would be read before the
        // failure could touch it.
        g.UntilQuiet();
        Assert.Equal("3.21元", g.Host.TextOf("gmTextRedEnvelope"));
    }
}
