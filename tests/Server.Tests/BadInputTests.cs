using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Server.Tests;

/// <summary>Everything a broken or hostile client can send gets a refusal, and the server keeps serving.</summary>
public abstract class BadInputTests(Store store) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private const string WrongKey = "Zx9Pe4RthSy7Lq2m";

    private static string App(string userId = "u-1", string rt = "0", string adId = "0") =>
        $$"""{"userId":{{userId}},"customAdId":{{adId}},"rt":{{rt}},"vn":"1.0.0"}""";

    private sealed record Case(string Path, Func<EnvelopeClient, long, string> Body, int Status, int Code);

    /// <summary>By name: the path, the body (from the client and the clock), the expected status and "code".</summary>
    private static readonly Dictionary<string, Case> Table = new Dictionary<string, (string, Func<EnvelopeClient, long, string>, int, int)>
    {
        { "not JSON", ("Api/RedPacket", (_, _) => "hello", 400, 400) },
        { "empty body", ("Api/RedPacket", (_, _) => "", 400, 400) },
        { "JSON array", ("Api/RedPacket", (_, _) => "[1,2]", 200, 1001) },
        { "no param", ("Api/RedPacket", (_, _) => "{}", 200, 1001) },
        { "param not text", ("Api/RedPacket", (_, _) => """{"param":5}""", 200, 1001) },
        { "param null", ("Api/RedPacket", (_, _) => """{"param":null}""", 200, 1001) },
        { "odd hex", ("Api/RedPacket", (_, _) => """{"param":"abc"}""", 200, 1002) },
        { "foreign characters", ("Api/RedPacket", (_, _) => """{"param":"zz0123456789abcdef0123456789abcd"}""", 200, 1002) },
        { "not whole blocks", ("Api/RedPacket", (_, _) => """{"param":"0123456789abcdef"}""", 200, 1003) },
        { "wrong key", ("Api/RedPacket", (c, _) => $$"""{"param":"{{EnvelopeClient.Encrypt($$"""{"appParam":{{App("\"u-1\"")}}}""", WrongKey)}}"}""", 200, 1003) },
        { "cipher of non-JSON", ("Api/RedPacket", (c, _) => $$"""{"param":"{{c.Encrypt("not json")}}"}""", 200, 1003) },
        { "no appParam", ("Api/RedPacket", (c, _) => $$"""{"param":"{{c.Encrypt("""{"aliParam":{}}""")}}"}""", 200, 1001) },
        { "appParam not object", ("Api/RedPacket", (c, _) => $$"""{"param":"{{c.Encrypt("""{"appParam":"x"}""")}}"}""", 200, 1001) },
        { "null userId (editor)", ("Api/RedPacket", (c, _) => Nested(c, App("null")), 200, 1004) },
        { "missing userId", ("Api/RedPacket", (c, _) => Nested(c, """{"customAdId":0,"rt":0}"""), 200, 1004) },
        { "empty userId", ("Api/RedPacket", (c, _) => Nested(c, App("\"\"")), 200, 1004) },
        { "customAdId as text", ("Api/RedPacket", (c, _) => Nested(c, App("\"u-1\"", "2", "\"12\"")), 200, 1004) },
        { "rt missing", ("Api/RedPacket", (c, _) => Nested(c, """{"userId":"u-1","customAdId":0}"""), 200, 1004) },
        { "rt unknown", ("Api/RedPacket", (c, _) => Nested(c, App("\"u-1\"", "7")), 200, 1006) },
        { "video without ad id", ("Api/RedPacket", (c, _) => Nested(c, App("\"u-1\"", "2", "0")), 200, 1006) },
        { "plain body to encrypted endpoint", ("biz/getSgSignLog", (_, _) => """{"userId":"u-1","ts":1}""", 200, 1001) },
        { "claim id as number", ("biz/getSigninReward/", (c, _) => Encrypted(c, """{"userId":"u-1","ts":1,"id":1}"""), 200, 1004) },
        { "claim id not a number", ("biz/getSigninReward/", (c, _) => Encrypted(c, """{"userId":"u-1","ts":1,"id":"one"}"""), 200, 1006) },
        { "guide index missing", ("biz/RewardGuide", (c, _) => Nested(c, """{"userId":"u-1"}"""), 200, 1004) },
        { "explain null userId", ("biz/RewardExplainSgV2", (_, _) => """{"userId":null,"pkg":"p"}""", 200, 1004) },
        { "withdraw log without phoneId", ("ballBiz/GetWithdrawLog", (_, _) => """{"pkg":"p","ts":1}""", 200, 1004) },
        { "register without userId", ("LoginV2/RegisterV3/", (_, _) => """{"nickname":"x"}""", 200, 1004) },
        { "reward without token", ("biz/reward", (_, now) => $$"""{"timestamp":{{now}},"phoneId":"u-1","gateNumber":1}""", 200, 1004) },
        { "reward with stale token", ("biz/reward", (c, now) => Gate(c, now - 11 * 60_000, now - 11 * 60_000), 200, 1005) },
        { "report with future token", ("biz/report", (c, now) => Gate(c, now + 11 * 60_000, now + 11 * 60_000), 200, 1005) },
        { "token not hex", ("biz/reward", (_, now) => $$"""{"timestamp":{{now}},"token":"xyz!","phoneId":"u-1","gateNumber":1}""", 200, 1005) },
        { "token under another key", ("biz/reward", (_, now) => $$"""{"timestamp":{{now}},"token":"{{EnvelopeClient.Encrypt(now.ToString(), WrongKey)}}","phoneId":"u-1","gateNumber":1}""", 200, 1005) },
        { "token of another time", ("biz/reward", (c, now) => Gate(c, now, now - 1000), 200, 1005) },
        { "token not a number", ("biz/report", (c, now) => $$"""{"timestamp":{{now}},"token":"{{c.Encrypt("soon")}}","phoneId":"u-1","gateNumber":1}""", 200, 1005) },
    }.ToDictionary(e => e.Key, e => new Case(e.Value.Item1, e.Value.Item2, e.Value.Item3, e.Value.Item4));

    public static TheoryData<string> Cases => new(Table.Keys);

    private static string Nested(EnvelopeClient c, string app) => $$"""{"param":"{{c.Encrypt($$$"""{"appParam":{{{app}}},"aliParam":{},"volParam":{}}""")}}"}""";

    private static string Encrypted(EnvelopeClient c, string fields) => $$"""{"param":"{{c.Encrypt(fields)}}"}""";

    private static string Gate(EnvelopeClient c, long timestamp, long tokenTime) =>
        $$"""{"timestamp":{{timestamp}},"token":"{{c.Encrypt(tokenTime.ToString())}}","phoneId":"u-1","gateNumber":1,"questionId":1}""";

    [StoreTheory]
    [MemberData(nameof(Cases))]
    public async Task Refused_and_still_serving(string name)
    {
        var c = Table[name];
        var client = _server.Client;
        var answer = await client.PostAsync(c.Path, c.Body(client, _server.Clock.NowMs));

        Assert.True((int)answer.Status == c.Status, $"{name}: status {(int)answer.Status}, body {answer.Text}");
        Assert.Equal(c.Code, answer.Code);
        Assert.Null(answer.Json["data"]);

        var good = await client.RedPacketAsync(TestServer.NewUser(), 0, 0);
        Assert.Equal("0.00", good.Data["TotalRedPacket"]!.GetValue<string>());
    }

    [StoreFact]
    public async Task Invalid_utf8_and_oversized_bodies_are_refused_by_status()
    {
        var client = _server.Client;
        var notUtf8 = await client.PostBytesAsync("Api/RedPacket", [(byte)'{', 0xC3, 0x28, (byte)'}']);
        Assert.Equal(HttpStatusCode.BadRequest, notUtf8.Status);

        var huge = await client.PostAsync("Api/RedPacket", "{\"param\":\"" + new string('a', 200_000) + "\"}");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.Status);

        var stillThere = await client.RedPacketAsync(TestServer.NewUser(), 0, 0);
        Assert.Equal(0, stillThere.Code);
    }

    [StoreFact]
    public async Task Wrong_method_and_unknown_path_are_plain_http_errors()
    {
        using var get = await _server.Client.Http.GetAsync("Api/RedPacket");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        using var unknown = await _server.Client.Http.PostAsync("Api/Nothing", new StringContent("{}"));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    [StoreFact]
    public async Task Log_names_the_refusal_but_never_the_key_or_the_token()
    {
        var client = _server.Client;
        var now = _server.Clock.NowMs;
        var staleToken = client.Encrypt((now - 20 * 60_000).ToString());
        await client.PostAsync("biz/reward", $$"""{"timestamp":{{now - 20 * 60_000}},"token":"{{staleToken}}","phoneId":"u-1","gateNumber":1}""");
        await client.PostAsync("Api/RedPacket", """{"param":"abc"}""");
        var auth = await client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = "u-log" });
        var accessToken = auth["access_token"]!.GetValue<string>();
        await client.GetJsonAsync($"wechat/sns/userinfo?access_token={accessToken}&openid=nobody");

        await _server.StopAsync();
        var log = await File.ReadAllTextAsync(Path.Combine(_server.DataDir, "server.log"), Encoding.UTF8);
        Assert.Contains("token time outside the ten-minute window", log);
        Assert.Contains("hex of odd length", log);
        Assert.DoesNotContain(TestServer.Key, log);
        Assert.DoesNotContain(staleToken, log);
        Assert.DoesNotContain(accessToken, log);
        _server = await TestServer.StartAsync(store, _server.DataDir, deleteOnDispose: true);
    }

    [StoreFact]
    public async Task Repeated_refusals_are_logged_as_one_line_and_a_count()
    {
        const int n = 300;
        var client = _server.Client;
        for (var i = 0; i < n; i++) await client.PostAsync("Api/RedPacket", """{"param":"abc"}""");
        await client.PostAsync("Api/RedPacket", "{}");

        await _server.StopAsync();
        var lines = await File.ReadAllLinesAsync(Path.Combine(_server.DataDir, "server.log"), Encoding.UTF8);
        Assert.Single(lines, l => l.Contains("hex of odd length") && !l.Contains("more times"));
        Assert.Single(lines, l => l.Contains($"refused (1002) {n - 1} more times") && l.Contains("hex of odd length"));
        Assert.Single(lines, l => l.Contains("refused (1001)"));
        // Besides the one access line each request has.
        var refusalLines = lines.Count(l => !l.Contains(" Server.Access: "));
        Assert.True(refusalLines < 20, $"{refusalLines} lines for {n + 1} refusals");
        _server = await TestServer.StartAsync(store, _server.DataDir, deleteOnDispose: true);
    }
}

/// <summary>
/// Passing the store to the base constructor is all that is needed to run the inherited tests on
/// SQLite.
/// </summary>
public sealed class BadInputTestsOnSqlite() : BadInputTests(Store.Sqlite);

/// <summary>
/// The same tests on Postgres, so the refusals and log lines must not depend on the store. The
/// INeedsPostgres marker sets this class apart from the SQLite one.
/// </summary>
public sealed class BadInputTestsOnPostgres() : BadInputTests(Store.Postgres), INeedsPostgres;
