/*
 * Runs the client's API routines end to end against a server that the constructor starts on
 * loopback, with a bridge kept in a temporary directory as the device. xUnit builds a new instance
 * for each test, so every test has its own server, data directory and balance. Client calls go
 * through the inherited `Call` and `CallOne`, which run frames until the routine ends and collect
 * its call-backs. Steps that belong to the ad network or the SDK go to the server directly, and
 * must come before the client call that depends on them.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Bridge;
using NativeSdk;
using Script.Common;
using Script.Common.Types;
using ServerHost = global::Server.ServerHost;
using ServerHandle = global::Server.ServerHandle;
using ServerOptions = global::Server.ServerOptions;

namespace Game.Tests.ServerClient;

/// <summary>The client against the real server on loopback, with the desktop SDK stand-in as the device.</summary>
public sealed class LoopbackTests : ApiKit
{
    private readonly string _dir = Directory.CreateTempSubdirectory("client-loopback-").FullName;
    private readonly ServerHandle _server;
    private readonly HttpClient _sdkHttp = new();

    /// <summary>
    /// The base constructor has already installed the fake bridge and handler, and the steps here
    /// replace them. The server must be running before `UseServer`, since its addresses are known
    /// only then. Both sides share `Key`, because `UseServer` changes only the addresses in the
    /// settings.
    /// </summary>
    public LoopbackTests()
    {
        // The server checks tokens against its own clock.
        Platform.UtcNow = () => DateTime.UtcNow;
        Platform.LocalNow = () => DateTime.Now;
        // Port 0 lets the operating system pick a free port, so parallel runs do not collide.
        _server = ServerHost.StartAsync(new ServerOptions
        {
            DataDir = Path.Combine(_dir, "server"),
            AesKey = Key,
            Urls = "http://127.0.0.1:0",
        }).GetAwaiter().GetResult();
        UseServer(_server.BaseUrl, _server.WeChatHost);
        Game.Bridge = DesktopBridge.Install(Path.Combine(_dir, "device"));
    }

    private string UserId => Data.getUserId();

    /// <summary>
    /// Fits only answers whose data is JSON text; routines that hand over a `JsonNode` or a typed
    /// object would fail the cast.
    /// </summary>
    private static JsonObject Decoded(Result r)
    {
        Assert.Null(r.Exception);
        return JsonNode.Parse((string)r.Data!)!.AsObject();
    }

    /// <summary>
    /// Amounts travel as JSON strings, so a number here throws. Decimal keeps sums exact, which the
    /// equality checks rely on.
    /// </summary>
    private static decimal Yuan(JsonNode? n) => decimal.Parse(n!.GetValue<string>(), CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs exactly one call-back. A refused credit makes none, so a test expecting refusal uses
    /// `Call` instead.
    /// </summary>
    private JsonObject RedPacket(int rt, string adId) => Decoded(CallOne(a => Api.RedPacket(rt, adId, a)));

    /// <summary>The ad network's back-end tells the server of a completed video before the game asks its credit.</summary>
    private string Watched(string adId)
    {
        Assert.True(global::Game.Tests.TestSupport.AdAnnouncer.Announce(_server.BaseUrl, UserId, long.Parse(adId, CultureInfo.InvariantCulture)));
        return adId;
    }

    [Fact]
    public void A_new_user_reads_a_zero_balance_and_credits_add_up()
    {
        Assert.False(string.IsNullOrEmpty(UserId));
        var start = RedPacket(0, "0");
        Assert.Equal(0m, Yuan(start["TotalRedPacket"]));

        var unlock = RedPacket(1, "0");
        Assert.True(Yuan(unlock["CurrentRedPacket"]) > 0);
        // The balance started at zero, so the first credit is also the whole total.
        Assert.Equal(Yuan(unlock["CurrentRedPacket"]), Yuan(unlock["TotalRedPacket"]));

        var video = RedPacket(2, Watched("100000000001"));
        Assert.True(Yuan(video["CurrentRedPacket"]) > 0);
        Assert.Equal(Yuan(unlock["TotalRedPacket"]) + Yuan(video["CurrentRedPacket"]), Yuan(video["TotalRedPacket"]));

        // The same ad credits once: the refusal ends without a call-back.
        Assert.Empty(Call(a => Api.RedPacket(2, "100000000001", a)));
        // Type 0 with ad "0" only reads, which shows that the refused repeat left the balance
        // alone.
        Assert.Equal(Yuan(video["TotalRedPacket"]), Yuan(RedPacket(0, "0")["TotalRedPacket"]));
    }

    [Fact]
    public void Parallel_video_credits_of_one_user_are_all_counted()
    {
        const int n = 24;
        var results = new List<Result>();
        // `Watched` blocks inside the projection, so each ad (500001 to 500024) is announced
        // before its own credit starts. `ToList` is needed: without it, each poll of the condition
        // below would enumerate again and start new routines.
        var routines = Enumerable.Range(1, n)
            .Select(i => Probe.StartRoutine(Api.RedPacket(2, Watched((500000 + i).ToString(CultureInfo.InvariantCulture)), results.Add)))
            .ToList();
        RunUntil(() => routines.All(r => r.IsDone), 30);

        Assert.Equal(n, results.Count);
        var credited = results.Sum(r => Yuan(Decoded(r)["CurrentRedPacket"]));
        Assert.Equal(credited, Yuan(RedPacket(0, "0")["TotalRedPacket"]));
        // Each credit must report its own running total. Two credits computed from the same old
        // balance could show the same total, or leave the final balance below the sum.
        Assert.Equal(n, results.Select(r => Yuan(Decoded(r)["TotalRedPacket"])).Distinct().Count());
    }

    [Fact]
    public void The_guide_reward_is_there_once_per_index()
    {
        static bool HasReward(Result r) => ((JsonNode)r.Data!)["HasReward"]!.GetValue<bool>();
        Assert.True(HasReward(CallOne(a => Api.RewardGuide(a, 1))));
        Assert.False(HasReward(CallOne(a => Api.RewardGuide(a, 1))));
        Assert.True(HasReward(CallOne(a => Api.RewardGuide(a, 2))));
    }

    [Fact]
    public void Sign_in_days_come_from_video_credits_and_a_claim_is_taken_once()
    {
        // Without an id the call reads the record; with an id it claims that entry.
        var fresh = (Signin)CallOne(a => Api.getSgSignLog(a)).Data!;
        Assert.Equal(0, fresh.Logins);
        Assert.NotEmpty(fresh.List);
        Assert.All(fresh.List, i => Assert.Equal(0, i.State));

        RedPacket(2, Watched("42"));
        var record = (Signin)CallOne(a => Api.getSgSignLog(a)).Data!;
        Assert.Equal(1, record.Logins);
        // Relies on the server's list holding an entry reachable after one day and another needing
        // more; `First` throws otherwise.
        var reachable = record.List.First(i => i.TotalDays <= 1);
        var later = record.List.First(i => i.TotalDays > 1);

        var claimed = (Signin)CallOne(a => Api.getSgSignLog(a, reachable.ID.ToString(CultureInfo.InvariantCulture))).Data!;
        Assert.NotEqual(0, claimed.List.Single(i => i.ID == reachable.ID).State);

        // A repeated claim and a claim made too early both end in an error call-back, unlike a
        // refused red packet, which ends without one.
        Assert.Equal("error:网络请求失败", Outcome(Call(a => Api.getSgSignLog(a, reachable.ID.ToString(CultureInfo.InvariantCulture)))));
        Assert.Equal("error:网络请求失败", Outcome(Call(a => Api.getSgSignLog(a, later.ID.ToString(CultureInfo.InvariantCulture)))));
    }

    [Fact]
    public void A_transfer_moves_the_withdrawable_amount_into_the_withdrawal_log()
    {
        Assert.Equal("data:[]", Outcome(Call(a => Api.GetTransferRecord(a))));
        // The guide reward gives the new user something to withdraw; the amount must be positive
        // before the transfer.
        CallOne(a => Api.RewardGuide(a, 1));
        var before = WithdrawalInfo();
        var amount = Yuan(before["amount"]);
        Assert.True(amount > 0);

        // As the SDK stand-in does it: authorise with WeChat, then ask for the transfer.
        var auth = Post("wechat/sdk/authorize", new { userId = UserId });
        var profile = JsonNode.Parse((string)CallOne(a =>
            Api.GetUserWeChatInfo(auth["access_token"]!.GetValue<string>(), auth["openid"]!.GetValue<string>(), a)).Data!)!;
        Assert.Equal(auth["openid"]!.GetValue<string>(), profile["openid"]!.GetValue<string>());
        var transfer = Post("sdk/transfer", new { userId = UserId, openid = auth["openid"]!.GetValue<string>(), user_name = profile["nickname"]!.GetValue<string>(), request_id = "tap-1" });
        Assert.Equal(0, transfer["Code"]!.GetValue<int>());

        var log = JsonNode.Parse((string)CallOne(a => Api.GetTransferRecord(a)).Data!)!.AsArray();
        var entry = Assert.Single(log)!;
        // The log shows the amount with its unit, so "0.30元" is trimmed to "0.30" before parsing.
        Assert.Equal(amount, decimal.Parse(entry["Amount"]!.GetValue<string>().TrimEnd('元'), CultureInfo.InvariantCulture));
        Assert.False(string.IsNullOrEmpty(entry["Title"]!.GetValue<string>()));
        Assert.False(string.IsNullOrEmpty(entry["Createtime"]!.GetValue<string>()));
        Assert.Equal(JsonValueKind.Number, entry["State"]!.GetValueKind());

        Assert.Equal(Yuan(before["redPacket"]) - amount, Yuan(WithdrawalInfo()["redPacket"]));
    }

    [Fact]
    public void The_withdrawal_information_carries_what_the_screen_reads()
    {
        var data = WithdrawalInfo();
        foreach (var member in new[] { "redPacket", "amount", "ratio", "ratioInfo" })
            Assert.Equal(JsonValueKind.String, data[member]!.GetValueKind());
        // `Assert.All` passes on an empty array, so the level list may be empty, while the tip
        // list below may not.
        Assert.All(data["levelConfigs"]!.AsArray(), c =>
        {
            Assert.Equal(JsonValueKind.String, c!["title"]!.GetValueKind());
            Assert.Equal(JsonValueKind.String, c["ratio"]!.GetValueKind());
        });
        Assert.NotEmpty(data["tipBarList"]!.AsArray());
    }

    [Fact]
    public void Token_bearing_and_account_requests_are_accepted()
    {
        Assert.StartsWith("data:", Outcome(Call(a => Api.reward(a))));
        Assert.StartsWith("data:", Outcome(Call(a => Api.report(a))));
        Assert.StartsWith("data:", Outcome(Call(a => Api.SyncIncome(a))));
        Assert.StartsWith("data:", Outcome(Call(a => Api.RewardExplainZerevaz(a))));
        // `Outcome` prints id, nickname and avatar between slashes, so this text means all three
        // are null or empty.
        Assert.Equal("data:user //", Outcome(Call(a => Api.GetUserInfo(a))));
    }

    [Fact]
    public void The_editor_sends_no_sdk_user_id_and_the_server_refuses_in_silence()
    {
        Platform.Settings = Platform.Settings with { IsEditor = true, EditorTestUserId = "editor-test-user-0001" };
        // Empty means the routine ended without a call-back; one that never ended would throw a
        // timeout in `RunUntil`.
        Assert.Empty(Call(a => Api.RedPacket(0, "0", a)));
        // Bodies with the stored (here: the editor's) user id are answered.
        Assert.StartsWith("data:", Outcome(Call(a => Api.getSgSignLog(a))));
    }

    private JsonObject WithdrawalInfo()
    {
        var answer = JsonNode.Parse((string)CallOne(a => Api.RewardExplainSgV2(a)).Data!)!;
        // `ToString` gives "0" for both the number 0 and the string "0", so either form of the
        // code passes.
        Assert.Equal("0", answer["code"]!.ToString());
        return answer["data"]!.AsObject();
    }

    /// <summary>
    /// Plays the SDK's part with its own HTTP client, outside the game's routines. The path is
    /// appended as it stands, so the base URL must end with a slash. The status is not checked,
    /// only that the body is a JSON object.
    /// </summary>
    private JsonObject Post(string path, object body)
    {
        using var response = _sdkHttp.PostAsJsonAsync(_server.BaseUrl + path, body).GetAwaiter().GetResult();
        return JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!.AsObject();
    }

    public override void Dispose()
    {
        _sdkHttp.Dispose();
        // The server keeps its data under `_dir`, so it stops before the directory is deleted. An
        // `IOException` from the deletion is swallowed, so a file still in use does not fail the
        // test.
        _server.StopAsync().GetAwaiter().GetResult();
        base.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
