using System.Globalization;
using System.Text.Json.Nodes;
using Game.Tests.Sdk;
using Game.Tests.TestSupport;
using Script.Common.Sdk;
using Script.Common.Utils;
using Script.Game.Dialog;
using Server;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>
/// The reward road every paying panel shares, with the SDK's answers written by the test (so a close can come
/// twice, or carry any ad id) and the game server on loopback.
/// </summary>
public sealed class VideoRewardTests : IDisposable
{
    private const string Key = "0123456789abcdef";
    private const string UserId = "video-reward-user-0001";
    // The server's own, so the announcements below prove the test signs as the back-end does.
    private const string AdSecret = "video-reward-ad-secret";
    private readonly string _dir = Directory.CreateTempSubdirectory("video-reward-").FullName;
    private readonly ServerHandle _server;
    private readonly ProxyBridge _bridge = new() { Answer = (method, args) => method == "getParamsSync" && args[0] == SdkClient.GET_USER_ID ? UserId : null };
    private long _adId = 7_000_000_001;

    public VideoRewardTests()
    {
        _server = ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(_dir, "server"), AesKey = Key, AdSecret = AdSecret, Urls = "http://127.0.0.1:0" })
            .GetAwaiter().GetResult();
        G = Start(new Engine.Storage.PreferenceStore(), seed: s =>
        {
            Seed.Coins(s, 5000);
            s.SetInt("_current_level", 5);
        });
    }

    private HeadlessGame G { get; set; }

    private HeadlessGame Start(Engine.Storage.PreferenceStore store, Action<Engine.Storage.PreferenceStore>? seed = null)
    {
        var g = new HeadlessGame(store, editor: false, seed: seed, bridge: _bridge, settings: s => s with
        {
            ServerBaseUrl = _server.BaseUrl, WeChatHost = _server.WeChatHost, AesKey = Key,
        });
        g.UntilHome();
        g.UntilReal(() => g.Store.HasKey("totalRedPacket"));
        return g;
    }

    public void Dispose()
    {
        G.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The SDK's close of the last video asked for, as the stand-in would send it from its own thread: a
    /// watched video is first announced to the server, as the ad network's back-end does.
    /// </summary>
    private void CloseVideo(bool watched, string? rewardType = null, int times = 1, bool announced = true)
    {
        var ad = _bridge.Calls.Last(c => c.Method == "showAd");
        long adId = _adId++;
        if (watched && announced) Assert.True(AdAnnouncer.Announce(_server.BaseUrl, UserId, adId, AdSecret), "the server did not take the completed video");
        var o = new JsonObject { ["ad_type"] = "REWARDED_VIDEO", ["ecpm"] = "100", ["on_reward"] = watched, ["custom_ad_id"] = adId.ToString(CultureInfo.InvariantCulture) };
        if (rewardType != null) o["reward_type"] = rewardType;
        for (int i = 0; i < times; i++) ((IAdListener)ad.Proxy!).OnClose(o.ToJsonString());
        G.Host.Frames(2);
    }

    private decimal Balance => decimal.Parse(G.Data.GetTotalRedPacket(), CultureInfo.InvariantCulture);

    private void OpenRabbit()
    {
        G.Home.scriptRabbit.Play();
        G.Host.Frames(2);
        G.Host.Tap("Rabbit");
        G.Host.Tap("DialogMissRabbit/gmFrame/gmButtonDoubleReceive");
    }

    [Fact]
    public void A_close_reported_twice_pays_once()
    {
        G.Home.scriptTurtle.Play();
        G.Host.Frames(2);
        G.Host.Tap("Turtle");
        long before = G.Data.GetCoin();
        G.Host.Tap("DialogMrTurtle/gmFrame/gmButtonDoubleReceive");
        CloseVideo(watched: true, times: 2);
        Assert.Equal(before + DialogMrTurtle.VideoCoins(), G.Data.GetCoin());
    }

    [Fact]
    public void A_red_envelope_that_found_no_server_waits_in_the_save_and_arrives_when_the_server_is_back()
    {
        var settings = G.Game.Settings;
        G.Game.Settings = settings with { ServerBaseUrl = "http://127.0.0.1:9/" };
        decimal before = Balance;
        OpenRabbit();
        CloseVideo(watched: true);
        Assert.True(G.UntilReal(() => G.LogLines.Any(l => l.Contains("waits for the server", StringComparison.Ordinal)), 20), "the request did not fail");
        Assert.Single(G.Main.scriptRedEnvelopeClaims.Pending);
        Assert.Contains("\"rt\":2", G.Store.GetString("_red_packet_claims"), StringComparison.Ordinal);
        Assert.Equal(before, Balance);
        Assert.False(G.Host.IsShown("DialogReward2/gmFrame"));

        G.Game.Settings = settings;
        G.Host.Advance(RedEnvelopeClaims.RetrySeconds + 1);
        Assert.True(G.UntilReal(() => G.Host.IsShown("DialogReward2/gmFrame/gmR")), "the red envelope did not arrive");
        Assert.True(Balance > before);
        Assert.Empty(G.Main.scriptRedEnvelopeClaims.Pending);
        Assert.Equal("", G.Store.GetString("_red_packet_claims", ""));
    }

    [Fact]
    public void A_red_envelope_still_waiting_when_the_game_ends_is_credited_by_the_next_start()
    {
        G.Game.Settings = G.Game.Settings with { ServerBaseUrl = "http://127.0.0.1:9/" };
        decimal before = Balance;
        OpenRabbit();
        CloseVideo(watched: true);
        Assert.True(G.UntilReal(() => G.LogLines.Any(l => l.Contains("waits for the server", StringComparison.Ordinal)), 20), "the request did not fail");
        var store = G.Store;
        G.Dispose();

        G = Start(store);
        Assert.True(G.UntilReal(() => G.Host.IsShown("DialogReward2/gmFrame/gmR")), "the red envelope did not arrive");
        Assert.True(Balance > before);
        Assert.Empty(G.Main.scriptRedEnvelopeClaims.Pending);
    }

    [Fact]
    public void A_claim_the_server_refuses_is_let_go_and_pays_nothing_twice()
    {
        OpenRabbit();
        CloseVideo(watched: true);
        Assert.True(G.UntilReal(() => G.Host.IsShown("DialogReward2/gmFrame/gmR")));
        decimal once = Balance;
        G.Host.Tap("gmButtonReceiver");

        // The same ad id again, as a retry whose first answer was lost would send it.
        _adId--;
        OpenRabbit();
        CloseVideo(watched: true);
        Assert.True(G.UntilReal(() => G.LogLines.Count(l => l.Contains("RedPacket", StringComparison.Ordinal)) > 0 && G.Main.scriptRedEnvelopeClaims.Pending.Count == 0));
        G.UntilQuiet();
        Assert.Equal(once, Balance);
        Assert.False(G.Host.IsShown("DialogReward2/gmFrame"));
    }

    [Fact]
    public void A_close_the_ad_network_never_announced_pays_no_red_envelope_and_its_claim_is_let_go()
    {
        decimal before = Balance;
        OpenRabbit();
        CloseVideo(watched: true, announced: false);
        Assert.True(G.UntilReal(() => G.Main.scriptRedEnvelopeClaims.Pending.Count == 0), "the refused claim was kept");
        G.UntilReal(() => false, 0.5);
        Assert.Equal(before, Balance);
        Assert.False(G.Host.IsShown("DialogReward2/gmFrame"));
        Assert.Equal("", G.Store.GetString("_red_packet_claims", ""));
    }

    [Theory]
    [InlineData("\"-5.00\"")]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"999999999999.99\"")]
    [InlineData("null")]
    public void A_grant_with_an_amount_that_is_no_amount_is_refused_and_the_old_balance_stays(string amount)
    {
        G.Data.SetTotalRedPacket("1.50");
        var answer = "{\"TotalRedPacket\":" + amount + ",\"CurrentRedPacket\":\"0.10\"}";
        Assert.False(RedPacketGrant.TryApply(new Script.Common.Result(answer), out _));
        var missing = "{\"TotalRedPacket\":\"2.00\"}";
        Assert.False(RedPacketGrant.TryApply(new Script.Common.Result(missing), out _));
        Assert.Equal("1.50", G.Data.GetTotalRedPacket());
    }

    [Fact]
    public void Coin_prizes_on_a_board_that_earns_nothing_yet_pay_the_prices_the_buy_button_asks()
    {
        // Level 7 on: the price follows what the board earns, which is nothing on an empty board.
        G.Data.SetCurrentLevel(9);
        Assert.Equal(0, PriceUtils.GetPrice(G.Data.GetBuyTimes()));
        G.Home.scriptTreasureChest.Play();
        G.Host.Frames(2);
        G.Host.Tap("TreasureChest");
        long before = G.Data.GetCoin();
        G.Host.Tap("DialogGetTreasureChest/gmFrame/gmButtonReceive");
        CloseVideo(watched: true, rewardType: "1");
        int offered = BuyUtils.GetItemLevel(G.Data.GetCurrentLevel());
        long eleven = Enumerable.Range(0, 11).Sum(i => PriceUtils.GetPurchasePrice(G.Data.GetBuyTimes() + i, offered));
        Assert.True(eleven > 0);
        Assert.Equal(before + eleven, G.Data.GetCoin());
    }
}
