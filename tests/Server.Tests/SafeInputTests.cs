/*
 * Sends bad text along two paths: through HTTP, where the request checks must answer with a
 * non-zero code, and straight to the store, where the database may throw. Senders pairs each field
 * with a call, and the theory runs them all for each text in Texts. The two concurrent tests mix
 * bad callers with ordinary players and count results in shared counters, which are checked once
 * all tasks have ended. The sealed classes at the end run everything on each store.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Server.Tests;

/// <summary>
/// Control characters in any text field are refused with the protocol's refusal on both stores,
/// and a command the database rejects never spoils the connections other players use.
/// </summary>
public abstract class SafeInputTests(Store store) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Covers NUL alone and at the end of a text, other controls below the space, DEL (U+007F) and
    /// one from the upper range (U+0085).
    /// </summary>
    public static TheoryData<string> Texts => new() { "\0", "u\0", "a\u0001b", "tab\tin", "del\u007f", "c1\u0085", "cr\r\nlf" };

    /// <summary>Every text field the server reads, with that text in it, and the "code" member of its answer family.</summary>
    private static IEnumerable<(string Name, Func<EnvelopeClient, Task<int>> Send)> Senders(string bad)
    {
        yield return ("red packet userId", async c => (await c.RedPacketAsync(bad, 0, 0)).Code);
        yield return ("credit userId", async c => (await c.RedPacketAsync(bad, 2, 9)).Code);
        yield return ("guide userId", async c => (await c.RewardGuideAsync(bad, 1)).Code);
        yield return ("sign log userId", async c => (await c.SignLogAsync(bad)).Code);
        yield return ("claim id", async c => (await c.ClaimAsync("u-safe", bad)).Code);
        yield return ("withdraw log phoneId", async c => (await c.WithdrawLogAsync(bad)).Code);
        yield return ("explain userId", async c => (await c.ExplainAsync(bad)).Code);
        yield return ("register nickname", async c => (await c.PostAsync("LoginV2/RegisterV3/",
            new JsonObject { ["userId"] = "u-safe", ["nickname"] = bad }.ToJsonString())).Code);
        yield return ("register userId", async c => (await c.PostAsync("LoginV2/RegisterV3/",
            new JsonObject { ["userId"] = bad }.ToJsonString())).Code);
        yield return ("sync income phoneId", async c => (await c.PostAsync("biz/SyncIncome",
            c.EncryptedBody(new JsonObject { ["phoneId"] = bad }))).Code);
        // The fields beside the bad one hold plain values, here and in the next entry, so they
        // give no cause for refusal by their characters.
        yield return ("transfer openId", async c => Sdk(await c.PostSdkAsync("sdk/transfer", new JsonObject { ["userId"] = "u-safe", ["openId"] = bad })));
        yield return ("transfer request_id", async c => Sdk(await c.PostSdkAsync("sdk/transfer",
            new JsonObject { ["userId"] = "u-safe", ["openId"] = "o1", ["request_id"] = bad })));
        yield return ("level userId", async c => Sdk(await c.PostSdkAsync("sdk/level", new JsonObject { ["userId"] = bad, ["level"] = 5 })));
        yield return ("authorize userId", async c => (await c.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = bad }))["errcode"]!.GetValue<int>());
        // Percent-encoding carries the character through the URL: NUL travels as %00.
        yield return ("userinfo openid", async c => (await c.GetJsonAsync("wechat/sns/userinfo?access_token=t&openid=" + Uri.EscapeDataString(bad)))["errcode"]!.GetValue<int>());
        yield return ("userinfo token", async c => (await c.GetJsonAsync("wechat/sns/userinfo?openid=o&access_token=" + Uri.EscapeDataString(bad)))["errcode"]!.GetValue<int>());
    }

    private static int Sdk(JsonObject answer) => answer["Code"]!.GetValue<int>();

    [StoreTheory]
    [MemberData(nameof(Texts))]
    public async Task Control_characters_in_any_text_field_are_refused(string bad)
    {
        var client = _server.Client;
        // The senders run one after another, and the first one not refused ends the test with its
        // field name and the text made readable.
        foreach (var (name, send) in Senders(bad))
            Assert.True(await send(client) != 0, $"{name} with {Escape(bad)} was not refused");

        // The avatar route is judged by its HTTP status, not by a code in the body; 404 and 400
        // both count as refusal.
        using var avatar = await client.Http.GetAsync("wechat/avatar/" + Uri.EscapeDataString(bad) + ".png");
        Assert.True(avatar.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"avatar: {avatar.StatusCode}");
        // After all the refusals an ordinary user must still be paid by the same server.
        Assert.Equal(0, (await client.WatchedVideoAsync(TestServer.NewUser(), 1)).Code);
    }

    /// <summary>JSON can escape half a surrogate pair, which no text may hold: refused, not a 500.</summary>
    [StoreTheory]
    [InlineData("biz/RewardExplainSgV2", "userId")]
    [InlineData("LoginV2/RegisterV3/", "nickname")]
    public async Task Half_a_surrogate_pair_is_refused(string path, string member)
    {
        var body = member == "userId" ? """{"userId":"a\ud800b"}""" : """{"userId":"u-safe","nickname":"x\udc00"}""";
        var answer = await _server.Client.PostAsync(path, body);
        // The refusal travels inside an HTTP 200 answer, as code 1006.
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(1006, answer.Code);
    }

    [StoreFact]
    public async Task A_nul_user_id_beside_other_players_harms_none_of_them()
    {
        // Tasks on several threads raise these counters, hence Interlocked.
        var failures = 0;
        var refusals = 0;
        var players = Enumerable.Range(0, 16).Select(p => Task.Run(async () =>
        {
            using var client = new EnvelopeClient(_server.Handle.BaseUrl, TestServer.Key);
            var user = TestServer.NewUser();
            for (var i = 1; i <= 30; i++)
            {
                // Players 0, 4, 8 and 12 send only bad ids: a read when i divides by 3, a credit
                // otherwise.
                if (p % 4 == 0)
                {
                    if ((await client.RedPacketAsync("bad\0" + i, i % 3 == 0 ? 0 : 2, i)).Code != 0) Interlocked.Increment(ref refusals);
                    continue;
                }
                // Even turns read and odd turns watch, so each user sends ad numbers 1, 3, 5 up to
                // 29 and never repeats one.
                var answer = i % 2 == 0 ? await client.RedPacketAsync(user, 0, 0) : await client.WatchedVideoAsync(user, i);
                if (answer.Status != HttpStatusCode.OK || answer.Code != 0) Interlocked.Increment(ref failures);
            }
        })).ToArray();
        await Task.WhenAll(players);

        Assert.Equal(0, failures);
        // Four bad players with 30 requests each: all 120 must be refused.
        Assert.Equal(4 * 30, refusals);
    }

    /// <summary>
    /// Past the request checks, straight at the store: a statement the database refuses fails
    /// alone, and every connection it leaves behind serves the next players as if nothing happened.
    /// </summary>
    [StoreFact]
    public async Task A_statement_the_database_refuses_leaves_the_connections_sound()
    {
        // The running server's own store, so the bad statements and the good ones go through the
        // same object.
        var store = _server.Handle.Core.Store;
        var failures = 0;
        var work = Enumerable.Range(0, 24).Select(w => Task.Run(async () =>
        {
            var user = TestServer.NewUser();
            for (var i = 1; i <= 25; i++)
            {
                // Every third worker, 8 of the 24, sends bad ids. Its outcome is not counted; only
                // the other 16 can raise failures.
                if (w % 3 == 0)
                {
                    try
                    {
                        // When this call throws, the read below is skipped for that round.
                        await store.CreditVideoAsync("bad\0" + w, i, _server.Clock.NowMs, "2025-03-10");
                        await store.ReadBalanceAsync("bad\0" + i);
                    }
                    catch (Exception)
                    {
                        // Refused by the database: expected on PostgreSQL, which keeps no NUL in text.
                    }
                    continue;
                }
                try
                {
                    var adId = EnvelopeClient.AdId(user, i);
                    // An ad has to be announced before its credit is accepted.
                    await store.AnnounceAdAsync(user, adId, _server.Clock.NowMs);
                    var (_, credit) = await store.CreditVideoAsync(user, adId, _server.Clock.NowMs, "2025-03-10");
                    // Each user belongs to one worker, so nothing changes the balance between the
                    // credit and this read, and the two must agree.
                    if (!credit.Accepted || await store.ReadBalanceAsync(user) != credit.BalanceFen) Interlocked.Increment(ref failures);
                }
                catch (Exception)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })).ToArray();
        await Task.WhenAll(work);
        Assert.Equal(0, failures);
    }

    private static string Escape(string text) => string.Concat(text.Select(ch => ch < ' ' || ch > '~' ? $"\\u{(int)ch:x4}" : ch.ToString()));
}

public sealed class SafeInputTestsOnSqlite() : SafeInputTests(Store.Sqlite);

public sealed class SafeInputTestsOnPostgres() : SafeInputTests(Store.Postgres), INeedsPostgres;
