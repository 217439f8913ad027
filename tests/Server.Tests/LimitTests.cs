/*
 * Drives a real server on loopback past its limits and checks who is refused and who is still
 * served. Each test starts its own server, with limits set low enough for a short burst to exceed
 * them. BalanceAsync is the probe for the two request-limit tests, since it moves no money and can
 * name a forwarded address. The token test reads the database file after stopping the server, and
 * the connection test holds raw sockets open while Serves tries for one more.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Server.Tests;

/// <summary>
/// Request limits per user and per client address (answered 429 while other players go on), one live
/// WeChat token per account, and a cap on open connections. Every burst is bounded and goes to loopback.
/// </summary>
public sealed class LimitTests
{
    /// <summary>
    /// Posts a red packet request with ad id 0 and rt 0, which reads the balance without crediting
    /// anything. Both the HTTP status and the code in the body are returned, because a refusal must
    /// show 429 in both. The address given in from goes out as X-Forwarded-For, which matters only
    /// to a server that lists the sender in TrustedProxies.
    /// </summary>
    private static async Task<(HttpStatusCode Status, int Code)> BalanceAsync(EnvelopeClient client, string user, string? from = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "Api/RedPacket")
        {
            Content = new StringContent(client.NestedBody(new JsonObject { ["userId"] = user, ["customAdId"] = 0, ["rt"] = 0 }), Encoding.UTF8, "application/json"),
        };
        if (from is not null) request.Headers.Add("X-Forwarded-For", from);
        using var answer = await client.Http.SendAsync(request);
        var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        return (answer.StatusCode, json["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_burst_of_one_user_is_answered_429_past_the_limit_while_another_player_is_served()
    {
        await using var server = await TestServer.StartAsync(Store.Sqlite, configure: o =>
        {
            o.UserRequestsPerSecond = 1;
            o.UserBurst = 5;
        });
        var client = server.Client;
        var greedy = TestServer.NewUser();
        var answers = new List<(HttpStatusCode Status, int Code)>();
        for (var i = 0; i < 30; i++) answers.Add(await BalanceAsync(client, greedy));

        // The burst allows 5 at once, and one more is earned for each second the loop takes. Five
        // to ten successes therefore leave room for a loop of about five seconds, and the 20 to 25
        // refusals below are the rest of the 30.
        Assert.InRange(answers.Count(a => a == (HttpStatusCode.OK, 0)), 5, 10);
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal((HttpStatusCode.TooManyRequests, 429), a));
        Assert.InRange(answers.Count(a => a.Status == HttpStatusCode.TooManyRequests), 20, 25);
        // The unsigned side doors count for the user too; the back-end's signed word does not.
        Assert.Equal(429, (await client.PostSdkAsync("sdk/transfer", new JsonObject { ["userId"] = greedy, ["openId"] = "o", ["request_id"] = "t" }))["Code"]!.GetValue<int>());
        Assert.Equal(45009, (await client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = greedy }))["errcode"]!.GetValue<int>());
        Assert.Equal(0, (await client.AnnounceAsync(greedy, EnvelopeClient.AdId(greedy, 1)))["Code"]!.GetValue<int>());

        Assert.Equal((HttpStatusCode.OK, 0), await BalanceAsync(client, TestServer.NewUser()));
    }

    [Fact]
    public async Task A_burst_from_one_address_is_answered_429_while_another_address_is_served()
    {
        // Behind a proxy on loopback, the forwarded address is the client's.
        await using var server = await TestServer.StartAsync(Store.Sqlite, configure: o =>
        {
            o.AddressRequestsPerSecond = 1;
            o.AddressBurst = 5;
            o.TrustedProxies = ["127.0.0.1"];
        });
        var client = server.Client;
        var answers = new List<(HttpStatusCode Status, int Code)>();
        // A new user for each request keeps the user limit out of play, so the shared address is
        // the only thing that can use up an allowance.
        for (var i = 0; i < 30; i++) answers.Add(await BalanceAsync(client, TestServer.NewUser(), from: "203.0.113.5"));

        Assert.InRange(answers.Count(a => a == (HttpStatusCode.OK, 0)), 5, 10);
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal((HttpStatusCode.TooManyRequests, 429), a));
        // Only the last digit of the address differs, which shows that allowances are kept per
        // address and not for the proxy as a whole.
        Assert.Equal((HttpStatusCode.OK, 0), await BalanceAsync(client, TestServer.NewUser(), from: "203.0.113.6"));
        using var metrics = await client.Http.GetAsync("metrics");
        Assert.Contains("harvest_refusals_total{endpoint=\"any\",code=\"429\"", await metrics.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_account_keeps_one_live_token_however_often_it_authorises()
    {
        // Not disposed by a using, because the test has to stop the server itself before it opens
        // the database file and deletes the directory.
        var server = await TestServer.StartAsync(Store.Sqlite);
        var client = server.Client;
        var user = TestServer.NewUser();
        JsonObject? first = null, last = null;
        for (var i = 0; i < 200; i++)
        {
            last = await client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user });
            // Keeps the first answer while last moves on, so the oldest and the newest token can
            // be compared after the loop.
            first ??= last;
        }
        var openId = last!["openid"]!.GetValue<string>();
        // The first token was replaced by later ones and is refused with 40001, while the newest
        // still opens the same openid.
        Assert.Equal(40001, (await client.GetJsonAsync($"wechat/sns/userinfo?access_token={first!["access_token"]}&openid={openId}"))["errcode"]!.GetValue<int>());
        Assert.Equal(openId, (await client.GetJsonAsync($"wechat/sns/userinfo?access_token={last["access_token"]}&openid={openId}"))["openid"]!.GetValue<string>());
        await server.StopAsync();

        // Without pooling the file is closed on dispose, so the directory can be deleted
        // afterwards.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "server.db")};Pooling=False"))
        {
            db.Open();
            using var count = db.CreateCommand();
            count.CommandText = "SELECT count(*) FROM wechat_tokens;";
            // Only one user authorised on this server, so the row count of the whole table is the
            // count for that account.
            Assert.Equal(1L, (long)count.ExecuteScalar()!);
        }
        Directory.Delete(server.DataDir, recursive: true);
    }

    [Fact]
    public async Task Past_the_connection_cap_a_new_connection_is_turned_away_until_one_closes()
    {
        await using var server = await TestServer.StartAsync(Store.Sqlite, configure: o => o.MaxConnections = 2);
        var endPoint = new IPEndPoint(IPAddress.Loopback, new Uri(server.Handle.BaseUrl).Port);
        var held = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 2; i++)
            {
                // Each served once and kept open (keep-alive), so the server surely counts it.
                var open = new TcpClient();
                // A raw socket gives the test control over when the connection closes, which a
                // pooling HttpClient would decide for itself.
                await open.ConnectAsync(endPoint);
                var stream = open.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /livez HTTP/1.1\r\nHost: test\r\n\r\n"));
                var buffer = new byte[1024];
                // One read is enough for the status line, and the ten second limit keeps a silent
                // server from hanging the test.
                var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
                Assert.StartsWith("HTTP/1.1 200", Encoding.ASCII.GetString(buffer, 0, read));
                held.Add(open);
            }
            Assert.True(global::Tests.Shared.Poll.Until(() => !Serves(server.Handle.BaseUrl), TimeSpan.FromSeconds(10), intervalMs: 50), "a third connection was served");
            held[0].Dispose();
            // Polled, since the server may notice the closed socket a little later than the client
            // closes it.
            Assert.True(global::Tests.Shared.Poll.Until(() => Serves(server.Handle.BaseUrl), TimeSpan.FromSeconds(10), intervalMs: 50), "no connection was served after one closed");
        }
        finally
        {
            // The first client may already be disposed here; disposing a TcpClient twice does
            // nothing more.
            foreach (var c in held) c.Dispose();
        }
    }

    /// <summary>
    /// Tells whether a new connection gets an answer. A handler of its own for each call means no
    /// earlier connection can be reused, and disposing the client closes the connection, so a probe
    /// does not keep a place under the cap. A refused or dropped connection and the three second
    /// timeout all count as not served. It blocks because the polling condition is synchronous.
    /// </summary>
    private static bool Serves(string baseUrl)
    {
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(3) };
        try
        {
            using var answer = http.GetAsync("livez").GetAwaiter().GetResult();
            return answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }
}
