using System.IO.Compression;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Storage;
using Game.Tests.TestSupport;
using NativeSdk;
using Script.Common;
using Script.Game.Cloud;
using Server;

namespace Game.Tests.Cloud;

/// <summary>
/// The cloud save between two data folders of one player, each its own game with its own store and SDK
/// stand-in, against one server on loopback.
/// </summary>
public sealed class CloudSaveTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("cloud-save-").FullName;
    private readonly ServerHandle _server;

    public CloudSaveTests()
    {
        _server = ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(_root, "server"), AesKey = StandInGame.Key, Urls = "http://127.0.0.1:0" })
            .GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>One machine: a data folder with its save, backups and SDK store, started as a player starts the game.</summary>
    private sealed class Machine : IDisposable
    {
        private readonly DesktopBridge _bridge;
        public readonly PreferenceStore Store;

        public Machine(string dir, ServerHandle server, Action<PreferenceStore>? seed = null, string? account = null)
        {
            Directory.CreateDirectory(dir);
            Store = new PreferenceStore(Path.Combine(dir, "prefs.db"));
            _bridge = new DesktopBridge(new SdkOptions
            {
                DataDir = dir,
                ServerBaseUrl = server.BaseUrl,
                WeChatHost = server.WeChatHost,
                WeChatAccount = account,
            });
            G = new HeadlessGame(Store, editor: false, seed: seed, newPlayer: true, bridge: _bridge, settings: s => s with
            {
                ServerBaseUrl = server.BaseUrl,
                WeChatHost = server.WeChatHost,
                AesKey = StandInGame.Key,
                PictureCacheDir = Path.Combine(dir, "cache"),
            });
            G.Game.Backups = Backups = new StoreBackups(dir);
            _bridge.Sdk.AttachScene(G.Host.Tree);
        }

        public HeadlessGame G { get; }
        public StoreBackups Backups { get; }
        public DesktopSdk Sdk => _bridge.Sdk;
        public CloudSave Cloud => G.Main.scriptCloudSave;
        public int[] Board => Enumerable.Range(0, 12).Select(i => G.Data.GameItems[i].Level).ToArray();

        public void LogIn()
        {
            G.Host.Frames(3);
            G.Host.Tap("Login/gmButtonSelect");
            G.Host.Tap("gmButtonWeChatLogin");
            Assert.True(G.UntilReal(() => Sdk.AuthShowing), "no authorisation sheet");
            G.Host.Tap("sdkAuthConfirm");
        }

        /// <summary>Runs until the cloud dialog shows, or the home screen is up with no request left.</summary>
        public bool UntilDialogOrHome()
        {
            Assert.True(G.UntilReal(() => G.Host.IsShown("DialogCloudSave/gmButtonRestore") || (G.Host.IsShown("gmButtonBuy") && G.Game.RequestsInFlight == 0), 20));
            return G.Host.IsShown("DialogCloudSave/gmButtonRestore");
        }

        /// <summary>Plays: a merge to a new level and a purchase.</summary>
        public void Play()
        {
            G.UntilHome();
            G.Host.Drag("item0", "item1");
            G.Host.Tap("gmButtonBuy");
            G.UntilQuiet();
        }

        /// <summary>A clean exit: the save goes up as the program ends.</summary>
        public void Quit()
        {
            Assert.True(CloudSave.UploadAtExit(G.Game, TimeSpan.FromSeconds(10)), "the exit's upload failed");
            Dispose();
        }

        public void Dispose()
        {
            G.Dispose();
            _bridge.Dispose();
            Store.Dispose();
        }
    }

    private static void GuideDone(PreferenceStore s)
    {
        s.SetInt("_guide_1", 1);
        s.SetInt("_guide_3", 1);
        Seed.Coins(s, 123_456);
        Seed.Board(s, 9, 9, 3);
    }

    private string Dir(string name) => Path.Combine(_root, name);

    [Fact]
    public void Two_data_folders_one_player_restore_and_then_the_conflict()
    {
        // The first machine: a player plays (coins, a board, a level) and quits.
        var first = new Machine(Dir("first"), _server, GuideDone);
        first.LogIn();
        Assert.False(first.UntilDialogOrHome());
        first.Play();
        var openId = first.G.Data.GetWeChatOpenId();
        var userId = first.G.Data.getUserId();
        var coins = first.G.Data.GetCoin();
        var board = first.Board;
        Assert.Equal(10, first.G.Data.GetCurrentLevel());
        first.Quit();

        // The second machine has no save: the same WeChat account logs in and restores.
        var second = new Machine(Dir("second"), _server, account: openId);
        second.LogIn();
        Assert.True(second.UntilDialogOrHome());
        Assert.Equal("重新开始", second.G.Host.TextOf("DialogCloudSave/gmButtonDecline"));
        Assert.Contains("最高等级 10", second.G.Host.TextOf("DialogCloudSave/gmTextCloud"));
        second.G.Host.Tap("DialogCloudSave/gmButtonRestore");
        second.G.UntilHome();
        Assert.Equal(openId, second.G.Data.GetWeChatOpenId());
        // One player: the second machine's SDK signs in as the account's user, so the server's balance is the same one.
        Assert.Equal(userId, second.G.Data.getUserId());
        Assert.Equal(coins, second.G.Data.GetCoin());
        Assert.Equal(board, second.Board);
        Assert.Equal(10, second.G.Data.GetCurrentLevel());
        Assert.False(second.G.Host.IsShown("Guide1"));
        // It plays on and quits: now the server is ahead of the first machine.
        second.G.Host.Tap("gmButtonBuy");
        second.G.UntilQuiet();
        var secondCoins = second.G.Data.GetCoin();
        var secondBoard = second.Board;
        second.Quit();

        // The first machine starts again: its save is older than the server's, and it is asked which to keep.
        var again = new Machine(Dir("first"), _server);
        var backupsBefore = again.Backups.List().Count;
        Assert.True(again.UntilDialogOrHome());
        Assert.Equal("保留本机存档", again.G.Host.TextOf("DialogCloudSave/gmButtonDecline"));
        Assert.Contains("本机", again.G.Host.TextOf("DialogCloudSave/gmTextLocal"));
        again.G.Host.Tap("DialogCloudSave/gmButtonRestore");
        again.G.UntilHome();
        Assert.Equal(secondCoins, again.G.Data.GetCoin());
        Assert.Equal(secondBoard, again.Board);
        // The one not kept is a backup.
        Assert.Contains(again.Backups.List(), b => b.Values.TryGetValue("_COIN", out var c) && c.String == coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(again.Backups.List().Count > backupsBefore);
        again.Dispose();
    }

    [Fact]
    public void Keeping_this_machines_save_keeps_the_servers_as_a_backup_and_replaces_it_there()
    {
        var first = new Machine(Dir("first"), _server, GuideDone);
        first.LogIn();
        Assert.False(first.UntilDialogOrHome());
        var openId = first.G.Data.GetWeChatOpenId();
        first.Quit();

        var second = new Machine(Dir("second"), _server, account: openId);
        second.LogIn();
        Assert.True(second.UntilDialogOrHome());
        second.G.Host.Tap("DialogCloudSave/gmButtonRestore");
        second.Play();
        var secondCoins = second.G.Data.GetCoin();
        second.Quit();

        // Meanwhile the first machine played on too: two machines, conflicting revisions.
        var again = new Machine(Dir("first"), _server);
        Assert.True(again.UntilDialogOrHome());
        // This machine's own save goes on, with what its board has earned while the offer was up.
        long local = again.G.Data.GetCoin();
        Assert.True(local >= 123_456, local + " coins");
        long serverHad = again.Cloud.ServerRevision;
        again.G.Host.Tap("DialogCloudSave/gmButtonDecline");
        Assert.Equal(local, again.G.Data.GetCoin());
        again.G.UntilHome();
        // The kept save goes up in place of the server's (an answer that may take a while on a busy machine).
        Assert.True(again.G.UntilReal(() => again.Cloud.ServerRevision > serverHad, 20), "this machine's save never replaced the server's");
        again.G.UntilQuiet();
        Assert.Contains(again.Backups.List(), b => b.Values.TryGetValue("_COIN", out var c) && c.String == secondCoins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        again.Dispose();

        // The second machine now finds the first one's save newer than its own.
        var secondAgain = new Machine(Dir("second"), _server);
        Assert.True(secondAgain.UntilDialogOrHome());
        secondAgain.G.Host.Tap("DialogCloudSave/gmButtonRestore");
        secondAgain.G.UntilHome();
        // The first machine's save as it went up, with whatever its board had earned by then.
        long restored = secondAgain.G.Data.GetCoin();
        Assert.True(restored >= local, restored + " coins");
        secondAgain.Dispose();
    }

    /// <summary>Fails every cloud upload while <see cref="Down"/> is set, as a lost connection does.</summary>
    private sealed class FlakyUploads() : DelegatingHandler(new HttpClientHandler())
    {
        public volatile bool Down;
        public int Refused;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (Down && request.RequestUri!.AbsolutePath.EndsWith("/cloud/upload", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref Refused);
                throw new HttpRequestException("connection refused");
            }
            return base.SendAsync(request, cancellationToken);
        }
    }

    [Fact]
    public void A_failed_upload_never_holds_up_play_and_is_sent_again_later()
    {
        var flaky = new FlakyUploads();
        var first = new Machine(Dir("first"), _server, GuideDone);
        first.G.Game.Http = new HttpClient(flaky);
        first.LogIn();
        Assert.False(first.UntilDialogOrHome());
        var uploaded = first.Cloud.ServerRevision;

        flaky.Down = true;
        first.G.Host.Tap("gmButtonBuy");
        first.Cloud.Upload();
        first.G.UntilQuiet();
        Assert.Equal(1, flaky.Refused);
        Assert.Equal(uploaded, first.Cloud.ServerRevision);
        // Play goes on meanwhile: a second purchase is made and saved.
        var bought = first.G.Data.GetBuyTimes();
        first.G.Host.Tap("gmButtonBuy");
        Assert.Equal(bought + 1, first.G.Data.GetBuyTimes());

        flaky.Down = false;
        first.G.Host.Advance(CloudSave.RetrySeconds + 1);
        first.G.UntilQuiet();
        Assert.True(first.Cloud.ServerRevision > uploaded);
        first.Dispose();
    }

    private async Task<long> ServerRevision(string openId, string key)
    {
        using var http = new HttpClient();
        var body = new JsonObject
        {
            ["param"] = AESUtils.Encrypt(new JsonObject { ["openId"] = openId, ["cloudKey"] = key }.ToJsonString(), StandInGame.Key),
        };
        var answer = JsonNode.Parse(await (await http.PostAsync(_server.BaseUrl + "cloud/fetch", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync())!;
        Assert.Equal(0, answer["code"]!.GetValue<int>());
        return JsonNode.Parse(AESUtils.Decrypt(answer["data"]!.GetValue<string>(), StandInGame.Key))!["revision"]!.GetValue<long>();
    }

    [Fact]
    public async Task Log_out_deletes_the_cloud_save_on_the_server_and_says_so()
    {
        var first = new Machine(Dir("first"), _server, GuideDone);
        first.LogIn();
        Assert.False(first.UntilDialogOrHome());
        Assert.True(first.G.UntilReal(() => first.Cloud.ServerRevision > 0), "the save after login did not go up");
        var openId = first.G.Data.GetWeChatOpenId();
        var second = new Machine(Dir("second"), _server, account: openId);
        second.LogIn();
        Assert.True(second.UntilDialogOrHome());
        var secondKey = second.Store.GetString("_cloud_key");
        second.Dispose();
        Assert.True(await ServerRevision(openId, secondKey) > 0);

        first.G.Host.Tap("Home/gmButtonAvatar");
        first.G.Host.Tap("gmButtonLogout");
        Assert.Contains(Script.Game.UI.LogOutLayout.NoticeTexts, t => t.Contains("云存档也将一并删除", StringComparison.Ordinal));
        first.G.Host.Tap("LogOut/gmFrame/gmButtonSelect");
        first.G.Host.Tap("gmButtonLogOut");
        Assert.True(first.G.Host.Tree.QuitRequested);
        Assert.Equal(0, await ServerRevision(openId, secondKey));
        first.Dispose();
    }

    private static string Packed(string json)
    {
        using var bytes = new MemoryStream();
        using (var gzip = new GZipStream(bytes, CompressionLevel.Fastest)) gzip.Write(Encoding.UTF8.GetBytes(json));
        return Convert.ToBase64String(bytes.ToArray());
    }

    public static TheoryData<string, string, string> BadSaves => new()
    {
        { "damaged", Convert.ToBase64String(Encoding.UTF8.GetBytes("not gzip at all")), "云存档" },
        { "not the export format", Packed("{\"_COIN\": 5}"), "云存档无法读取" },
        { "a key of no game", Packed("{\"_COIN\": {\"type\": \"string\", \"value\": \"9\"}, \"evil\": {\"type\": \"int\", \"value\": 1}}"), "云存档无法读取" },
        { "negative coins", Packed("{\"_COIN\": {\"type\": \"string\", \"value\": \"-5\"}}"), "云存档无法读取" },
        { "a level past the top", Packed("{\"_current_level\": {\"type\": \"int\", \"value\": 99}}"), "云存档无法读取" },
        { "someone else's account", Packed("{\"_weChatOpenId\": {\"type\": \"string\", \"value\": \"o-someone-else\"}}"), "云存档无法读取" },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public async Task A_cloud_save_that_does_not_import_is_refused_with_a_message_and_changes_nothing(string what, string save, string message)
    {
        var first = new Machine(Dir("first"), _server, GuideDone);
        first.LogIn();
        Assert.False(first.UntilDialogOrHome());
        var openId = first.G.Data.GetWeChatOpenId();
        var key = first.Store.GetString("_cloud_key");
        first.Quit();

        // Whatever the server holds now (the server itself only checks that it unpacks to an object).
        using var http = new HttpClient();
        var body = new JsonObject
        {
            ["param"] = AESUtils.Encrypt(new JsonObject { ["openId"] = openId, ["cloudKey"] = key, ["revision"] = 1_000_000, ["save"] = save }.ToJsonString(), StandInGame.Key),
        };
        var answer = await http.PostAsync(_server.BaseUrl + "cloud/upload", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        var code = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["code"]!.GetValue<int>();
        if (code != 0)
        {
            // The server refused it already; nothing can reach the game.
            Assert.Equal(1006, code);
            return;
        }

        var again = new Machine(Dir("first"), _server);
        var board = again.Board;
        var level = again.G.Data.GetCurrentLevel();
        Assert.False(again.UntilDialogOrHome(), what);
        Assert.StartsWith(message, again.Cloud.LastMessage);
        Assert.EndsWith("未作任何更改", again.Cloud.LastMessage);
        // Nothing of the refused save came in: the same player, board and level; the coins only grew with
        // the board's earnings while the answer was awaited (more of them on a busy machine).
        Assert.Equal(openId, again.G.Data.GetWeChatOpenId());
        Assert.Equal(board, again.Board);
        Assert.Equal(level, again.G.Data.GetCurrentLevel());
        Assert.InRange(again.G.Data.GetCoin(), 123_456, 123_456 * 2);
        again.Dispose();
    }
}
