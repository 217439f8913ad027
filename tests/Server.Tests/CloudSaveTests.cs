using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Server.Tests;

public abstract class CloudSaveTests(Store store) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private EnvelopeClient Client => _server.Client;

    private static string Packed(string json)
    {
        using var bytes = new MemoryStream();
        using (var gzip = new GZipStream(bytes, CompressionLevel.Optimal)) gzip.Write(Encoding.UTF8.GetBytes(json));
        return Convert.ToBase64String(bytes.ToArray());
    }

    private static string Save(long coins) => Packed("{\"_COIN\": {\"type\": \"string\", \"value\": \"" + coins + "\"}}");

    /// <summary>A WeChat account for a new user, and a cloud key for it.</summary>
    private async Task<(string OpenId, string Key, string UserId)> AccountAsync()
    {
        var user = TestServer.NewUser();
        var mint = await Client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user });
        var openId = mint["openid"]!.GetValue<string>();
        var session = await Post("cloud/session", new JsonObject { ["openId"] = openId, ["token"] = mint["access_token"]!.GetValue<string>() });
        Assert.Equal(0, session.Code);
        return (openId, session.Data["cloudKey"]!.GetValue<string>(), user);
    }

    private Task<Answer> Post(string path, JsonObject fields) => Client.PostAsync(path, Client.EncryptedBody(fields));

    private Task<Answer> Upload(string openId, string key, long revision, string save) => Post("cloud/upload", new JsonObject
    {
        ["openId"] = openId, ["cloudKey"] = key, ["revision"] = revision, ["save"] = save,
    });

    private Task<Answer> Fetch(string openId, string key, long? have = null) => Post("cloud/fetch", new JsonObject
    {
        ["openId"] = openId, ["cloudKey"] = key, ["revision"] = have,
    });

    private static long Coins(Answer fetched)
    {
        var packed = Convert.FromBase64String(fetched.Data["save"]!.GetValue<string>());
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        var json = JsonNode.Parse(new StreamReader(gzip).ReadToEnd())!;
        return long.Parse(json["_COIN"]!["value"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [StoreFact]
    public async Task A_higher_revision_replaces_the_save_and_an_older_or_equal_one_is_refused()
    {
        var (openId, key, _) = await AccountAsync();
        Assert.Equal(0, (await Fetch(openId, key)).Data["revision"]!.GetValue<long>());

        Assert.Equal(0, (await Upload(openId, key, 5, Save(500))).Code);
        // Two machines: the second is behind (and then level) with the first; neither replaces it.
        Assert.Equal(2202, (await Upload(openId, key, 4, Save(400))).Code);
        Assert.Equal(2202, (await Upload(openId, key, 5, Save(999))).Code);
        var fetched = await Fetch(openId, key);
        Assert.Equal(5, fetched.Data["revision"]!.GetValue<long>());
        Assert.Equal(500, Coins(fetched));

        Assert.Equal(0, (await Upload(openId, key, 9, Save(900))).Code);
        Assert.Equal(900, Coins(await Fetch(openId, key)));

        // A machine that already holds revision 9 gets the revision and no save.
        var unchanged = await Fetch(openId, key, 9);
        Assert.Equal(9, unchanged.Data["revision"]!.GetValue<long>());
        Assert.Null(unchanged.Data["save"]);
    }

    [StoreFact]
    public async Task Uploads_racing_from_two_machines_keep_the_highest_revision()
    {
        var (openId, key, _) = await AccountAsync();
        var answers = await Task.WhenAll(Enumerable.Range(1, 24).Select(r => Upload(openId, key, r, Save(r * 10))));
        Assert.All(answers, a => Assert.Contains(a.Code, new[] { 0, 2202 }));
        var fetched = await Fetch(openId, key);
        Assert.Equal(24, fetched.Data["revision"]!.GetValue<long>());
        Assert.Equal(240, Coins(fetched));
    }

    [StoreFact]
    public async Task Without_a_valid_open_id_and_key_nothing_is_read_written_or_keyed()
    {
        var (openId, key, _) = await AccountAsync();
        var (otherOpenId, otherKey, _) = await AccountAsync();
        Assert.Equal(0, (await Upload(openId, key, 3, Save(300))).Code);

        Assert.Equal(2201, (await Fetch(openId, otherKey)).Code);
        Assert.Equal(2201, (await Fetch(openId, "nonsense")).Code);
        Assert.Equal(2201, (await Upload(openId, otherKey, 10, Save(1))).Code);
        Assert.Equal(2201, (await Post("cloud/delete", new JsonObject { ["openId"] = openId, ["cloudKey"] = otherKey })).Code);
        Assert.Equal(1004, (await Post("cloud/fetch", new JsonObject { ["openId"] = openId })).Code);
        Assert.Equal(0, (await Fetch(otherOpenId, otherKey)).Data["revision"]!.GetValue<long>());
        Assert.Equal(300, Coins(await Fetch(openId, key)));

        // A key is given only for a live WeChat token of that very account.
        Assert.Equal(2201, (await Post("cloud/session", new JsonObject { ["openId"] = openId, ["token"] = "made-up" })).Code);
        var mint = await Client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = TestServer.NewUser() });
        Assert.Equal(2201, (await Post("cloud/session", new JsonObject { ["openId"] = openId, ["token"] = mint["access_token"]!.GetValue<string>() })).Code);
        _server.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(2201, (await Post("cloud/session", new JsonObject { ["openId"] = mint["openid"]!.GetValue<string>(), ["token"] = mint["access_token"]!.GetValue<string>() })).Code);
    }

    public static TheoryData<string, string> BadSaves => new()
    {
        { "not base64", "@@@@" },
        { "not gzip", Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"a\": 1}")) },
        { "gzip of no JSON", Packed("coins: lots") },
        { "gzip of a JSON list", Packed("[1, 2, 3]") },
        { "unpacks past the bound", Packed("{\"a\": \"" + new string('x', 9 * 1024 * 1024) + "\"}") },
    };

    [StoreTheory]
    [MemberData(nameof(BadSaves))]
    public async Task A_save_that_is_no_export_is_refused_and_the_stored_one_stays(string what, string save)
    {
        var (openId, key, _) = await AccountAsync();
        Assert.Equal(0, (await Upload(openId, key, 1, Save(100))).Code);
        Assert.True((await Upload(openId, key, 2, save)).Code == 1006, what);
        Assert.Equal(100, Coins(await Fetch(openId, key)));
    }

    [StoreFact]
    public async Task A_save_up_to_256_KB_is_taken_and_a_larger_one_is_not()
    {
        var (openId, key, _) = await AccountAsync();
        // Random hex digits pack to about half a byte each.
        var random = new Random(7);
        var text = new string(Enumerable.Range(0, 560_000).Select(_ => "0123456789abcdef"[random.Next(16)]).ToArray())[..480_000];
        var big = Packed("{\"x\": \"" + text + "\"}");
        Assert.InRange(Convert.FromBase64String(big).Length, 200_000, 256 * 1024);
        Assert.Equal(0, (await Upload(openId, key, 1, big)).Code);

        var tooBig = Packed("{\"x\": \"" + text + new string(Enumerable.Range(0, 80_000).Select(_ => "0123456789abcdef"[random.Next(16)]).ToArray()) + "\"}");
        Assert.True(Convert.FromBase64String(tooBig).Length > 256 * 1024);
        Assert.NotEqual(0, (await Upload(openId, key, 2, tooBig)).Code);
        Assert.Equal(1, (await Fetch(openId, key)).Data["revision"]!.GetValue<long>());
    }

    [StoreFact]
    public async Task Delete_removes_the_save_and_that_machines_key_only()
    {
        var (openId, key, user) = await AccountAsync();
        // The same player signs in on a second machine by naming the account.
        var second = await Client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = TestServer.NewUser(), ["openid"] = openId });
        Assert.Equal(openId, second["openid"]!.GetValue<string>());
        Assert.Equal(user, second["userId"]!.GetValue<string>());
        var secondKey = (await Post("cloud/session", new JsonObject { ["openId"] = openId, ["token"] = second["access_token"]!.GetValue<string>() })).Data["cloudKey"]!.GetValue<string>();

        Assert.Equal(0, (await Upload(openId, key, 4, Save(40))).Code);
        Assert.Equal(40, Coins(await Fetch(openId, secondKey)));

        var deleted = await Post("cloud/delete", new JsonObject { ["openId"] = openId, ["cloudKey"] = secondKey });
        Assert.True(deleted.Data["deleted"]!.GetValue<bool>());
        Assert.Equal(0, (await Fetch(openId, key)).Data["revision"]!.GetValue<long>());
        Assert.Equal(2201, (await Fetch(openId, secondKey)).Code);
        // The first machine's later upload starts the account's save again, from any revision.
        Assert.Equal(0, (await Upload(openId, key, 1, Save(10))).Code);

        // The same SDK user id keeps its open id; an unknown account cannot be named.
        var again = await Client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user });
        Assert.Equal(openId, again["openid"]!.GetValue<string>());
        var unknown = await Client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user, ["openid"] = "o-nobody" });
        Assert.Equal(40003, unknown["errcode"]!.GetValue<int>());
    }
}

public sealed class CloudSaveTestsOnSqlite() : CloudSaveTests(Store.Sqlite);

public sealed class CloudSaveTestsOnPostgres() : CloudSaveTests(Store.Postgres), INeedsPostgres;
