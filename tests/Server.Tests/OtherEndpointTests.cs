/*
 * Tests the reward, report, account and withdrawal option endpoints against both stores, including
 * which bodies they must refuse. Each case gets a fresh server whose clock the test can move, and
 * that clock decides whether a stamped token is fresh, stale or too far ahead. Gate builds the
 * reward bodies and moves the clock by a millisecond through Tick each time, so two bodies never
 * share a stamp by accident. Tests that want a repeated token therefore keep the text of a body
 * and send it again. Balances are read back at the end to show that refusals paid nothing.
 */
using System.Text.Json.Nodes;

namespace Server.Tests;

/// <summary>The endpoints no panel starts still answer in the shapes the client reads.</summary>
public abstract class OtherEndpointTests(Store store) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private EnvelopeClient Client => _server.Client;

    /// <summary>A body stamped a moment after the one before, as the game's are (each token is taken once).</summary>
    private JsonObject Gate(string user, long gate, TimeSpan? ahead = null) => Client.Stamped(new JsonObject
    {
        ["ab"] = null,
        ["mobileInfo"] = null,
        ["flag"] = "285",
    }, Tick() + (long)(ahead ?? TimeSpan.Zero).TotalMilliseconds).Also(o =>
    {
        // Filled in after stamping, so Stamped does not see these fields. That is why the replay
        // test can change the gate or the user and keep the token.
        o["gateNumber"] = gate;
        o["questionId"] = gate;
        o["phoneId"] = user;
        o["openTag"] = 0;
        o["rewardType"] = 0;
    });

    [StoreFact]
    public async Task Reward_pays_once_per_gate_with_a_fresh_token()
    {
        var user = TestServer.NewUser();
        var first = await Client.PostAsync("biz/reward", Gate(user, 1).ToJsonString());
        // Compared as text, so the check passes whether the code is sent as a number or as a
        // string.
        Assert.Equal("0", first.Json["code"]!.ToString());
        var amount = first.InlineData["amount"]!.GetValue<string>();
        Assert.Equal("0.50", amount);

        // Gate stamps a new token here, so the 2003 comes from gate 1 being paid already and not
        // from a used token.
        Assert.Equal(2003, (await Client.PostAsync("biz/reward", Gate(user, 1).ToJsonString())).Code);
        Assert.Equal(0, (await Client.PostAsync("biz/reward", Gate(user, 2).ToJsonString())).Code);
        Assert.Equal(0, (await Client.PostAsync("biz/report", Gate(user, 2).ToJsonString())).Code);

        var income = await Client.PostAsync("biz/SyncIncome", Client.EncryptedBody(new JsonObject
        {
            ["phoneId"] = user, ["pkg"] = "com.dk.plumo", ["vn"] = "1.0.0", ["vc"] = "100",
        }));
        // Gate 1 paid 0.50, which leaves 0.49 for gate 2. The refused repeat and the report added
        // nothing.
        Assert.Equal("0.99", income.Data["TotalRedPacket"]!.GetValue<string>());
    }

    /// <summary>
    /// Moves the server's clock on by one millisecond and returns it as the next stamp. Without the
    /// step, two bodies built for one user at the same clock time would carry equal stamps, and the
    /// second could be refused as a repeat.
    /// </summary>
    private long Tick()
    {
        _server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        return _server.Clock.NowMs;
    }

    [StoreFact]
    public async Task A_reward_body_replayed_within_its_window_pays_nothing()
    {
        var user = TestServer.NewUser();
        var body = Gate(user, 1).ToJsonString();
        Assert.Equal(0, (await Client.PostAsync("biz/reward", body)).Code);
        // The same token for another gate, at once and later in its window: refused.
        var otherGate = JsonNode.Parse(body)!.AsObject();
        otherGate["gateNumber"] = 2;
        // Gate 2 was never paid, so the refusal can only come from the token: 1007 means it was
        // used before.
        Assert.Equal(1007, (await Client.PostAsync("biz/reward", otherGate.ToJsonString())).Code);
        _server.Clock.Advance(TimeSpan.FromMinutes(9));
        Assert.Equal(1007, (await Client.PostAsync("biz/reward", otherGate.ToJsonString())).Code);
        // Past its window it is stale, as every old token is.
        _server.Clock.Advance(TimeSpan.FromMinutes(2));
        // Nine and two minutes make eleven since the stamp, and the answer changes from 1007 to
        // 1005.
        Assert.Equal(1005, (await Client.PostAsync("biz/reward", otherGate.ToJsonString())).Code);
        // Another user's body of the same moment is another token.
        var same = JsonNode.Parse(body)!.AsObject();
        same["phoneId"] = TestServer.NewUser();
        // Takes back the eleven minutes, so the stamp is fresh again and the changed user is the
        // only difference from the body that was paid.
        _server.Clock.Advance(TimeSpan.FromMinutes(-11));
        Assert.Equal(0, (await Client.PostAsync("biz/reward", same.ToJsonString())).Code);
        // The first user still has the single 0.50, so none of the three refused attempts paid.
        Assert.Equal("0.50", (await Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>());
    }

    [StoreTheory]
    [InlineData(59, 0)]
    [InlineData(61, 1005)]
    [InlineData(3600, 1005)]
    public async Task A_token_may_be_dated_at_most_a_minute_ahead(int seconds, int code)
    {
        var user = TestServer.NewUser();
        // Gate adds the seconds to the server's own clock, so 59 and 61 lie one second to either
        // side of the limit. A token too far ahead gets the same 1005 as a stale one.
        Assert.Equal(code, (await Client.PostAsync("biz/reward", Gate(user, 1, TimeSpan.FromSeconds(seconds)).ToJsonString())).Code);
    }

    [StoreFact]
    public async Task Token_within_the_window_of_a_drifting_clock_is_taken()
    {
        var user = TestServer.NewUser();
        var body = Gate(user, 7);
        // The body was stamped before this step and reaches the server nine minutes old, still
        // inside the window.
        _server.Clock.Advance(TimeSpan.FromMinutes(9));
        Assert.Equal(0, (await Client.PostAsync("biz/report", body.ToJsonString())).Code);
    }

    [StoreFact]
    public async Task Account_endpoints_answer_a_user_info_record()
    {
        // A body without a user id is answered with a record whose userId is empty, not with an
        // error.
        var anonymous = (await Client.PostAsync("aa", "{}")).Data;
        Assert.Equal("", anonymous["userId"]!.GetValue<string>());

        var user = TestServer.NewUser();
        var registered = (await Client.PostAsync("LoginV2/RegisterV3/", new JsonObject { ["userId"] = user, ["nickname"] = "小果农" }.ToJsonString())).Data;
        Assert.Equal(user, registered["userId"]!.GetValue<string>());
        Assert.Equal("小果农", registered["nickname"]!.GetValue<string>());

        var own = _server.Handle.WeChatHost + "avatar/o123.png";
        // The same endpoint takes an encrypted body as well as a plain one. This one names only
        // the avatar, and the nickname from the first call must survive.
        var encrypted = (await Client.PostAsync("LoginV2/RegisterV3/", Client.EncryptedBody(new JsonObject
        {
            ["userId"] = user, ["avatar"] = own,
        }))).Data;
        Assert.Equal("小果农", encrypted["nickname"]!.GetValue<string>());
        Assert.Equal(own, encrypted["avatar"]!.GetValue<string>());

        var read = (await Client.PostAsync("aa", new JsonObject { ["userId"] = user }.ToJsonString())).Data;
        Assert.Equal("小果农", read["nickname"]!.GetValue<string>());

        Assert.Equal(1006, (await Client.PostAsync("LoginV2/RegisterV3/", new JsonObject { ["userId"] = user, ["avatar"] = "file:///etc/passwd" }.ToJsonString())).Code);
    }

    [StoreFact]
    public async Task A_stored_avatar_points_at_this_servers_WeChat_stand_in_or_the_configured_WeChat_host()
    {
        // Needs a server of its own, because the WeChat host has to be configured before the
        // start.
        await using var server = await TestServer.StartAsync(store, configure: o => o.WeChatHost = "https://wx.example.test/pictures");
        var own = new Uri(server.Handle.WeChatHost);
        var user = TestServer.NewUser();
        async Task<int> Register(string avatar) =>
            (await server.Client.PostAsync("LoginV2/RegisterV3/", new JsonObject { ["userId"] = user, ["avatar"] = avatar }.ToJsonString())).Code;

        Assert.Equal(0, await Register(server.Handle.WeChatHost + "avatar/o1.png"));
        // The host is written in other letter case on purpose: it has to match regardless of case,
        // yet be stored just as it was sent.
        Assert.Equal(0, await Register("https://WX.example.test/pictures/o1/132"));
        // Each address misses an allowed one in some respect: another path or port, the wrong
        // scheme, a user name in front of the host, or a host that merely begins with the
        // configured one. A check by simple text prefix or by host alone would let some of them
        // through.
        foreach (var elsewhere in new[]
        {
            "http://127.0.0.1/a.png",
            $"http://{own.Host}:{own.Port}/metrics",
            $"http://{own.Host}:{own.Port + 1}/wechat/avatar/o1.png",
            $"https://{own.Host}:{own.Port}/wechat/avatar/o1.png",
            $"http://user:pw@{own.Host}:{own.Port}/wechat/avatar/o1.png",
            "http://wx.example.test/pictures/o1/132",
            "https://wx.example.test/other/o1.png",
            "https://wx.example.test.attacker.test/pictures/o1.png",
            "file:///etc/passwd",
        })
            Assert.True(await Register(elsewhere) == 1006, elsewhere);
        // This was the last address accepted, so finding it here also shows that none of the
        // refused ones replaced it.
        Assert.Equal("https://WX.example.test/pictures/o1/132",
            (await server.Client.PostAsync("aa", new JsonObject { ["userId"] = user }.ToJsonString())).Data["avatar"]!.GetValue<string>());
    }

    [StoreTheory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData("multipart/form-data; boundary=x")]
    [InlineData(null)]
    public async Task A_body_that_is_not_declared_json_is_refused_with_415_and_moves_nothing(string? type)
    {
        var user = TestServer.NewUser();
        var adId = EnvelopeClient.AdId(user, 1);
        // Announcing the ad first makes the credit payable, so the content type is the only reason
        // left for refusing it.
        Assert.Equal(0, (await Client.AnnounceAsync(user, adId))["Code"]!.GetValue<int>());
        var credit = Client.NestedBody(new JsonObject { ["userId"] = user, ["customAdId"] = adId, ["rt"] = 2 });
        foreach (var (path, body) in new[]
        {
            ("Api/RedPacket", credit),
            ("sdk/ad/complete", new JsonObject { ["userId"] = user, ["customAdId"] = adId + 1, ["sign"] = EnvelopeClient.Sign(user + "|" + (adId + 1)) }.ToJsonString()),
            ("wechat/sdk/authorize", new JsonObject { ["userId"] = user }.ToJsonString()),
        })
        {
            // Byte content sets no content type by itself, so the null case really goes out
            // without the header.
            using var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
            if (type is not null) content.Headers.TryAddWithoutValidation("Content-Type", type);
            using var answer = await Client.Http.PostAsync(path, content);
            Assert.Equal(System.Net.HttpStatusCode.UnsupportedMediaType, answer.StatusCode);
        }
        // Read before the accepted request below, so a refused body that had paid after all would
        // show here.
        Assert.Equal("0.00", (await Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>());
        // Declared JSON, with its charset, it is taken.
        using var json = new StringContent(credit, System.Text.Encoding.UTF8, "application/json");
        Assert.Equal("application/json; charset=utf-8", json.Headers.ContentType!.ToString());
        // The very same credit body is now paid, so the refusals neither spoiled the announcement
        // nor used up the ad id.
        using var paid = await Client.Http.PostAsync("Api/RedPacket", json);
        Assert.Contains("\"code\":0,", await paid.Content.ReadAsStringAsync());
    }

    [StoreFact]
    public async Task Withdrawal_options_come_in_plain_data()
    {
        var answer = await Client.PostAsync("ballBiz/RewardExplainZerevaz", new JsonObject
        {
            ["userId"] = TestServer.NewUser(), ["phoneId"] = "x", ["ts"] = 1L, ["pkg"] = "com.dk.plumo",
        }.ToJsonString());
        Assert.Equal("0", answer.Json["code"]!.ToString());
        // The data must be a JSON object in the answer itself and not a string that has to be
        // decoded first.
        Assert.IsType<JsonObject>(answer.InlineData);
        Assert.NotEmpty(answer.InlineData["items"]!.AsArray());
    }
}

internal static class JsonObjectExtensions
{
    /// <summary>
    /// Changes the object it is given and returns that same object, not a copy, which lets Gate
    /// build its body in a single expression.
    /// </summary>
    public static JsonObject Also(this JsonObject o, Action<JsonObject> fill)
    {
        fill(o);
        return o;
    }
}

public sealed class OtherEndpointTestsOnSqlite() : OtherEndpointTests(Store.Sqlite);

public sealed class OtherEndpointTestsOnPostgres() : OtherEndpointTests(Store.Postgres), INeedsPostgres;
