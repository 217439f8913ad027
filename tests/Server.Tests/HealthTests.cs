/*
 * Checks the health endpoints of a running server and how it bears the loss of its database. The
 * abstract class holds a theory that runs against both stores, with the sealed subclasses choosing
 * the store and IAsyncLifetime starting and disposing a server around each case. The outage test
 * starts its own host instead, with a relay between it and Postgres that can be cut and restored.
 * It goes through a strict order: healthy, cut, failing credits, restored, stopped, and only then
 * the log is read.
 */
using System.Diagnostics;
using System.Net;
using Npgsql;

namespace Server.Tests;

public abstract class HealthTests(Store store) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [StoreTheory]
    [InlineData("livez")]
    [InlineData("healthz")]
    public async Task A_serving_instance_with_its_database_answers_ok(string path)
    {
        using var answer = await _server.Client.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("ok\n", await answer.Content.ReadAsStringAsync());
        using var head = await _server.Client.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
    }
}

public sealed class HealthTestsOnSqlite() : HealthTests(Store.Sqlite);

public sealed class HealthTestsOnPostgres() : HealthTests(Store.Postgres), INeedsPostgres;

/// <summary>The database goes away under a serving instance and comes back.</summary>
public sealed class DatabaseOutageTests : INeedsPostgres
{
    [StoreFact]
    public async Task Healthz_follows_the_database_and_an_outage_costs_the_log_a_few_lines()
    {
        var target = new NpgsqlConnectionStringBuilder(Stores.Postgres);
        await using var relay = new TcpRelay("127.0.0.1", target.Port);
        // The server reaches Postgres only through the relay's port, so a cut takes the database
        // away while Postgres itself keeps running. Timeout = 3 limits an attempt to connect to
        // three seconds.
        var viaRelay = new NpgsqlConnectionStringBuilder(Stores.Postgres) { Host = "127.0.0.1", Port = relay.Port, Timeout = 3 }.ConnectionString;
        var dir = TestServer.NewDataDir();
        // Hundreds of one user's requests on purpose: no request limits here.
        var handle = await ServerHost.StartAsync(new ServerOptions
        {
            DataDir = dir, AesKey = TestServer.Key, Database = viaRelay, UserRequestsPerSecond = 0, AddressRequestsPerSecond = 0,
        });
        try
        {
            using var client = new EnvelopeClient(handle.BaseUrl, TestServer.Key);
            var user = TestServer.NewUser();
            // A credit that succeeds through the relay first shows that the later failures come
            // from the cut and not from the setup.
            Assert.Equal(0, (await client.WatchedVideoAsync(user, 1)).Code);
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(client, "healthz"));

            await relay.CutAsync();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync(client, "healthz"));
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(client, "livez"));
            for (var i = 0; i < 200; i++)
            {
                // The credit fails at the database, announced or not.
                var failed = await client.RedPacketAsync(user, 2, EnvelopeClient.AdId(user, 100 + i));
                Assert.Equal((HttpStatusCode.InternalServerError, 5000), (failed.Status, failed.Code));
            }

            // A lower bound, because the failed health check may be counted beside the 200 failed
            // credits.
            using (var metrics = await client.Http.GetAsync("metrics"))
                Assert.True(MetricsTests.Sum(await metrics.Content.ReadAsStringAsync(), "harvest_database_errors_total") >= 200);

            relay.Restore();
            var back = Stopwatch.StartNew();
            while (await StatusAsync(client, "healthz") != HttpStatusCode.OK)
            {
                // The deadline is checked once a round, before the 100 ms pause, so a server that
                // stays down fails the test here instead of looping for ever.
                Assert.True(back.Elapsed < TimeSpan.FromSeconds(30), "healthz did not recover");
                await Task.Delay(100);
            }
            // Ad 2 was not used before (the loop took 100 to 299), so code 0 means a new credit
            // was written after the outage.
            Assert.Equal(0, (await client.WatchedVideoAsync(user, 2)).Code);
        }
        finally
        {
            await handle.StopAsync();
        }
        var log = await File.ReadAllLinesAsync(Path.Combine(dir, "server.log"));
        Directory.Delete(dir, recursive: true);
        // 200 failed credits and the failed health checks: one stack per kind, then counts.
        Assert.Contains(log, l => l.Contains("Api/RedPacket failed") && l.Contains("more times"));
        // Counts stack frames: a stack trace for each failure would give at least 200 such lines.
        Assert.True(log.Count(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)) < 200, string.Join('\n', log));
        // One access line a request is by design (and the health polling adds more on a loaded machine);
        // what must stay small is the rest: 200 failures once wrote 4,033 lines.
        var rest = log.Where(l => !l.Contains("Server.Access")).ToArray();
        // The bound lies below the 200 failures, so even a single line per failed credit would
        // break it.
        Assert.True(rest.Length < 150, $"{rest.Length} log lines besides the access lines\n" + string.Join('\n', rest));
    }

    private static async Task<HttpStatusCode> StatusAsync(EnvelopeClient client, string path)
    {
        using var answer = await client.Http.GetAsync(path);
        return answer.StatusCode;
    }
}
