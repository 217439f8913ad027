/*
 * Tests how a panel's video turns into coins or a red envelope, with a real game server and a
 * bridge that records the game's ad requests. A test opens a panel, taps its video button, and
 * CloseVideo then answers the last recorded request as the SDK would, first announcing a watched
 * video to the server. Coins are paid by the game itself, while a red envelope is kept as a claim
 * in the save until the server grants or refuses it. The server starts before the game and ends
 * after it, since the game's settings carry its address.
 */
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
    /// <summary>
    /// Given to the server and to the game's settings alike, so both ends of a request use the same
    /// key.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private const string UserId = "video-reward-user-0001";
    // The server's own, so the announcements below prove the test signs as the back-end does.
    private const string AdSecret = "video-reward-ad-secret";
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own directory and server and
    /// no grant carries over.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("video-reward-").FullName;
    private readonly ServerHandle _server;
    /// <summary>
    /// Only the user id is answered; other questions get null. The id is the one CloseVideo
    /// announces videos for, so the server can match a claim with its video.
    /// </summary>
    private readonly ProxyBridge _bridge = new() { Answer = (method, args) => method == "getParamsSync" && args[0] == SdkClient.GET_USER_ID ? UserId : null };
    /// <summary>
    /// CloseVideo takes the next number for each close. A test that wants a used id again steps it
    /// back by one.
    /// </summary>
    private long _adId = 7_000_000_001;

    public VideoRewardTests()
    {
        // Port 0 lets the system pick a free port, so the address in use is read from the handle.
        // The start is waited for here because a constructor cannot await.
        _server = ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(_dir, "server"), AesKey = Key, AdSecret = AdSecret, Urls = "http://127.0.0.1:0" })
            .GetAwaiter().GetResult();
        G = Start(new Engine.Storage.PreferenceStore(), seed: s =>
        {
            Seed.Coins(s, 5000);
            s.SetInt("_current_level", 5);
        });
    }

    /// <summary>
    /// Can be set again because one test ends its game and starts a second on the same save;
    /// Dispose then ends the later one.
    /// </summary>
    private HeadlessGame G { get; set; }

    /// <summary>
    /// Starts a game on the given store with the SDK branch on. Passing no seed leaves a reused
    /// save as the earlier game left it.
    /// </summary>
    private HeadlessGame Start(Engine.Storage.PreferenceStore store, Action<Engine.Storage.PreferenceStore>? seed = null)
    {
        var g = new HeadlessGame(store, editor: false, seed: seed, bridge: _bridge, settings: s => s with
        {
            ServerBaseUrl = _server.BaseUrl, WeChatHost = _server.WeChatHost, AesKey = Key,
        });
        g.UntilHome();
        // Balance parses this value, so a fresh save must first receive it. On a reused save the
        // key is already there and the wait ends at once.
        g.UntilReal(() => g.Store.HasKey("totalRedPacket"));
        return g;
    }

    public void Dispose()
    {
        // The game stops before the server it talks to, and the directory goes last because the
        // server's data lies in it. A file still held open does not fail the test.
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
        // Answers the latest video request. At least one must have been recorded, or Last throws.
        var ad = _bridge.Calls.Last(IsVideo);
        long adId = _adId++;
        // The announcement must come before the close: the game claims its envelope on the close,
        // and the server refuses a claim for a video it has not heard of.
        if (watched && announced) Assert.True(AdAnnouncer.Announce(_server.BaseUrl, UserId, adId, AdSecret), "the server did not take the completed video");
        var o = new JsonObject { ["ad_type"] = "REWARDED_VIDEO", ["ecpm"] = "100", ["on_reward"] = watched, ["custom_ad_id"] = adId.ToString(CultureInfo.InvariantCulture) };
        if (rewardType != null) o["reward_type"] = rewardType;
        // Repeated closes carry the same JSON and so the same ad id, as a double report of one
        // video would.
        for (int i = 0; i < times; i++) ((IAdListener)ad.Proxy!).OnClose(o.ToJsonString());
        // Gives the game frames in which to act on the close before the caller checks anything.
        G.Host.Frames(2);
    }

    private decimal Balance => decimal.Parse(G.Data.GetTotalRedPacket(), CultureInfo.InvariantCulture);

    /// <summary>
    /// Goes on to tap the video button, so a request is already waiting for CloseVideo when this
    /// returns. OpenVisitor stops at the open panel.
    /// </summary>
    private void OpenRabbit()
    {
        G.Home.scriptRabbit.Play();
        G.Host.Frames(2);
        G.Host.Tap("Rabbit");
        G.Host.Tap("DialogMissRabbit/gmFrame/gmButtonDoubleReceive");
    }

    /// <summary>
    /// Brings the visitor on screen and taps it. A panel name not listed here falls to the
    /// red-envelope bubble, and the check at the end catches a wrong one.
    /// </summary>
    private void OpenVisitor(string panel)
    {
        switch (panel)
        {
            case "DialogMissRabbit": G.Home.scriptRabbit.Play(); G.Host.Frames(2); G.Host.Tap("Rabbit"); break;
            case "DialogMrTurtle": G.Home.scriptTurtle.Play(); G.Host.Frames(2); G.Host.Tap("Turtle"); break;
            case "DialogGetTreasureChest": G.Home.scriptTreasureChest.Play(); G.Host.Frames(2); G.Host.Tap("TreasureChest"); break;
            default: G.Home.ShowRedEnvelopeBubbles1(); G.Host.Frames(2); G.Host.Tap("gmButtonRedEnvelopeBubbles1"); break;
        }
        Assert.True(G.Host.IsShown(panel + "/gmFrame"));
    }

    /// <summary>
    /// The treasure chest names its video button differently from the other panels.
    /// </summary>
    private static string VideoButton(string panel) =>
        panel + "/gmFrame/" + (panel == "DialogGetTreasureChest" ? "gmButtonReceive" : "gmButtonDoubleReceive");

    /// <summary>
    /// The bridge records other calls and other ad types too, so both the method and the ad type in
    /// its first argument are checked.
    /// </summary>
    private static bool IsVideo((string Method, string?[] Args, Engine.Bridge.INativeProxy? Proxy) c) =>
        c.Method == "showAd" && c.Args[0]!.Contains("REWARDED_VIDEO", StringComparison.Ordinal);

    /// <summary>
    /// Counts requests since the game began, so tests compare it with an earlier reading.
    /// </summary>
    private int Videos => _bridge.Calls.Count(IsVideo);

    /// <summary>
    /// The cases marked true also close and reopen the panel between the two taps: the waiting
    /// request must outlive the panel's closing.
    /// </summary>
    [Theory]
    [InlineData("DialogMissRabbit", false)]
    [InlineData("DialogMissRabbit", true)]
    [InlineData("DialogMrTurtle", false)]
    [InlineData("DialogGetTreasureChest", false)]
    [InlineData("DialogGetTreasureChest", true)]
    [InlineData("DialogRedEnvelopeBubbles", false)]
    public void A_second_tap_while_the_video_is_on_its_way_starts_nothing_and_the_next_offer_gets_its_video(string panel, bool reopened)
    {
        OpenVisitor(panel);
        int videos = Videos;
        long coins = G.Data.GetCoin();
        decimal balance = Balance;
        G.Host.Tap(VideoButton(panel));
        if (reopened)
        {
            // The player closes the offer while the video is still coming, and opens it again.
            G.Host.Tap(panel + "/gmFrame/gmButtonClose");
            OpenVisitor(panel);
        }
        G.Host.Tap(VideoButton(panel));
        // One request for two taps, whether or not the panel was reopened in between.
        Assert.Equal(videos + 1, Videos);

        CloseVideo(watched: true, rewardType: "1");
        Assert.True(G.UntilReal(() => G.Host.IsShown("DialogReward2/gmFrame")), "no reward dialog");
        G.UntilQuiet();
        // Some panels pay coins and others a red envelope, so a rise in either one counts as paid.
        Assert.True(G.Data.GetCoin() > coins || Balance > balance, "the video paid nothing");
        G.Host.Tap("gmButtonReceiver");

        // The video has closed: the next offer gets its own.
        OpenVisitor(panel);
        G.Host.Tap(VideoButton(panel));
        Assert.Equal(videos + 2, Videos);
    }

    [Fact]
    public void The_turtles_plain_reward_taken_while_its_video_is_on_its_way_is_the_only_pay()
    {
        OpenVisitor("DialogMrTurtle");
        long coins = G.Data.GetCoin();
        // Read while the panel is open, as this is the offer the plain button will pay.
        long plain = G.Home.scriptTurtle.scriptDialogMrTurtle.RewardValue;
        G.Host.Tap(VideoButton("DialogMrTurtle"));
        G.Host.Tap("DialogMrTurtle/gmFrame/gmButtonOrdinaryReceive");
        Assert.False(G.Host.IsShown("DialogMrTurtle/gmFrame"));
        // The video was watched to its end, yet its close finds the offer already taken and must
        // add nothing to the plain reward.
        CloseVideo(watched: true);
        Assert.Equal(coins + plain, G.Data.GetCoin());
        Assert.False(G.Host.IsShown("DialogReward2/gmFrame"));
        Assert.Null(G.Data.GetCurrentUI());
    }

    [Fact]
    public void A_video_the_sdk_never_answered_lets_the_panel_ask_again_after_two_minutes()
    {
        OpenVisitor("DialogMrTurtle");
        int videos = Videos;
        G.Host.Tap(VideoButton("DialogMrTurtle"));
        // Ties the game's clock to the host's simulated time, so the advances below count towards
        // the time limit.
        G.FollowHostClock();
        // Stops five seconds short of the limit, where a tap is still ignored. The six seconds
        // below go one second past it, where a tap asks for a new video.
        G.Host.Advance(VideoReward.UnansweredMs / 1000 - 5);
        G.Host.Tap(VideoButton("DialogMrTurtle"));
        Assert.Equal(videos + 1, Videos);
        G.Host.Advance(6);
        G.Host.Tap(VideoButton("DialogMrTurtle"));
        Assert.Equal(videos + 2, Videos);
    }

    // A red envelope's claim (the rabbit) and coins (the turtle): a save that fails undoes the credit and the claim together.
    [Theory]
    [InlineData("DialogMissRabbit")]
    [InlineData("DialogMrTurtle")]
    public void A_video_whose_save_fails_pays_nothing_and_asks_the_server_for_nothing(string panel)
    {
        OpenVisitor(panel);
        long coins = G.Data.GetCoin();
        decimal balance = Balance;
        G.Host.Tap(VideoButton(panel));
        // Writes out what is pending first, so the save that fails is the one that belongs to the
        // video's close.
        G.Store.Save();
        // Runs before the store commits, so the exception stands for a full disk. It is taken away
        // after the close so that later saves work again.
        G.Store.BeforeCommit = () => throw new IOException("No space left on device");
        CloseVideo(watched: true);
        G.Store.BeforeCommit = null;
        G.UntilQuiet();
        Assert.Equal("保存失败（存储空间不足），刚才的操作已撤销", G.Toast);
        Assert.Equal(coins, G.Data.GetCoin());
        // Checked for both panels: the turtle's coins and the rabbit's envelope must both be
        // undone, and with no claim left nothing is sent to the server later.
        Assert.Equal(balance, Balance);
        Assert.Empty(G.Main.scriptRedEnvelopeClaims.Pending);
        Assert.False(G.Host.IsShown("DialogReward2/gmFrame"));
    }

    [Fact]
    public void A_close_reported_twice_pays_once()
    {
        G.Home.scriptTurtle.Play();
        G.Host.Frames(2);
        G.Host.Tap("Turtle");
        long before = G.Data.GetCoin();
        G.Host.Tap("DialogMrTurtle/gmFrame/gmButtonDoubleReceive");
        // Both closes arrive before any frame runs, so the second one must be turned away even
        // though nothing has been drawn since the first.
        CloseVideo(watched: true, times: 2);
        Assert.Equal(before + DialogMrTurtle.VideoCoins(), G.Data.GetCoin());
    }

    [Fact]
    public void A_red_envelope_that_found_no_server_waits_in_the_save_and_arrives_when_the_server_is_back()
    {
        var settings = G.Game.Settings;
        // Nothing is expected to listen on this port, so the game's request fails. CloseVideo
        // still announces to the running server, so the video itself is known there.
        G.Game.Settings = settings with { ServerBaseUrl = "http://127.0.0.1:9/" };
        decimal before = Balance;
        OpenRabbit();
        CloseVideo(watched: true);
        Assert.True(G.UntilReal(() => G.LogLines.Any(l => l.Contains("waits for the server", StringComparison.Ordinal)), 20), "the request did not fail");
        Assert.Single(G.Main.scriptRedEnvelopeClaims.Pending);
        // The claim is in the save and not only in memory, which lets it outlast the game.
        Assert.Contains("\"rt\":2", G.Store.GetString("_red_packet_claims"), StringComparison.Ordinal);
        Assert.Equal(before, Balance);
        Assert.False(G.Host.IsShown("DialogReward2/gmFrame"));

        G.Game.Settings = settings;
        // Claims are sent again at intervals of RetrySeconds; one second more makes sure the next
        // attempt is due.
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
        // The store is kept when the game is disposed, and the second game reads the waiting claim
        // from it. Start also gives that game the running server's address again.
        var store = G.Store;
        G.Dispose();

        G = Start(store);
        Assert.True(G.UntilReal(() => G.Host.IsShown("DialogReward2/gmFrame/gmR")), "the red envelope did not arrive");
        Assert.True(Balance > before);
        Assert.Empty(G.Main.scriptRedEnvelopeClaims.Pending);
    }

    [Fact]
    public void An_envelope_whose_answer_comes_after_the_player_opened_another_dialog_is_told_and_leaves_that_dialog_open()
    {
        using var relay = new Game.Tests.Withdrawal.HoldingRelay(_server.BaseUrl);
        var held = new TaskCompletionSource();
        // Holds back only the red-envelope path, so the game's other requests go through while the
        // envelope's answer is pending.
        relay.Hold = path => path.Contains("RedPacket", StringComparison.Ordinal) ? held.Task : Task.CompletedTask;
        G.Game.Settings = G.Game.Settings with { ServerBaseUrl = relay.Url };
        decimal before = Balance;
        OpenRabbit();
        CloseVideo(watched: true);
        // The request must be on its way before the wheel is opened, so that the answer comes in
        // while another dialog is showing.
        Assert.True(G.UntilReal(() => relay.Done.Any(d => d.Path.Contains("RedPacket", StringComparison.Ordinal))), "no red-envelope request");
        G.Host.Tap("gmButtonLottery");
        Assert.Equal("DialogTurntable", G.Data.GetCurrentUI());

        held.SetResult();
        Assert.True(G.UntilReal(() => Balance > before), "the envelope did not arrive");
        G.UntilQuiet();
        // With another dialog open the envelope is told by a toast and no reward dialog is put
        // over it.
        Assert.StartsWith("红包已到账 +", G.Toast);
        Assert.False(G.Host.IsShown("DialogReward2/gmFrame"));
        Assert.False(G.Host.IsShown("Rabbit"));
        // The wheel is still what is open.
        Assert.True(G.Host.IsShown("DialogTurntable/gmFrame"));
        Assert.Equal("DialogTurntable", G.Data.GetCurrentUI());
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
        // CloseVideo announces the used id again and insists that the server takes it, so what is
        // refused here is the second credit and not the announcement.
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
        // A refusal is final and removes the claim, unlike a server that cannot be reached, where
        // the claim waits for a retry.
        Assert.True(G.UntilReal(() => G.Main.scriptRedEnvelopeClaims.Pending.Count == 0), "the refused claim was kept");
        // The condition is never met, so this just runs the game for half a second of real time,
        // enough for a late credit to show.
        G.UntilReal(() => false, 0.5);
        Assert.Equal(before, Balance);
        Assert.False(G.Host.IsShown("DialogReward2/gmFrame"));
        Assert.Equal("", G.Store.GetString("_red_packet_claims", ""));
    }

    /// <summary>
    /// The amounts carry their own quotes because they go into the JSON as they are; this makes the
    /// last case a JSON null and not the text "null".
    /// </summary>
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
        // A valid total does not help when the current amount is missing: both are needed, and
        // nothing is written when one fails.
        var missing = "{\"TotalRedPacket\":\"2.00\"}";
        Assert.False(RedPacketGrant.TryApply(new Script.Common.Result(missing), out _));
        Assert.Equal("1.50", G.Data.GetTotalRedPacket());
    }

    [Fact]
    public void Coin_prizes_on_a_board_that_earns_nothing_yet_pay_the_prices_the_buy_button_asks()
    {
        // Level 7 on: the price follows what the board earns, which is nothing on an empty board.
        G.Data.SetCurrentLevel(9);
        // Shows that the plain price is 0 here, so a prize summed from it would be worth nothing.
        Assert.Equal(0, PriceUtils.GetPrice(G.Data.GetBuyTimes()));
        G.Home.scriptTreasureChest.Play();
        G.Host.Frames(2);
        G.Host.Tap("TreasureChest");
        long before = G.Data.GetCoin();
        G.Host.Tap("DialogGetTreasureChest/gmFrame/gmButtonReceive");
        CloseVideo(watched: true, rewardType: "1");
        int offered = BuyUtils.GetItemLevel(G.Data.GetCurrentLevel());
        // The chest pays eleven purchase prices for the item level on offer, counted from the
        // current buy count: after 0 purchases, those for counts 0 to 10.
        long eleven = Enumerable.Range(0, 11).Sum(i => PriceUtils.GetPurchasePrice(G.Data.GetBuyTimes() + i, offered));
        // Without this check, a prize of 0 would pass the comparison below.
        Assert.True(eleven > 0);
        Assert.Equal(before + eleven, G.Data.GetCoin());
    }
}
