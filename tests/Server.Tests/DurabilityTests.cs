/*
 * Checks that what the server has answered for is still there after it stops, once through an
 * orderly restart and once through a kill under load. The abstract class holds the tests, and the
 * sealed classes at the end run them on SQLite and PostgreSQL. Both tests write through one
 * server, end it, and then ask a newly started one for balances and repeated requests. In the kill
 * test, workers share a counter, a flag and a dictionary of answered credits, which is compared
 * with the database once they have all finished.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Server.Tests;

public abstract class DurabilityTests(Store store)
{
    [StoreFact]
    public async Task Data_survives_a_restart_on_the_same_directory()
    {
        var dir = TestServer.NewDataDir();
        var user = TestServer.NewUser();
        // Both servers get this one clock, which the test does not move, so no day passes between
        // the first sign-in claim and its repeat.
        var clock = new ManualClock(new DateTimeOffset(2025, 5, 1, 12, 0, 0, TimeSpan.Zero));

        // The block disposes the first server before the second opens the directory. It is started
        // without deleteOnDispose, so the data remains; the second server cleans up.
        await using (var first = await TestServer.StartAsync(store, dir, clock))
        {
            var openId = (await first.Client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user }))["openid"]!.GetValue<string>();
            for (var i = 1; i <= 3; i++) await first.Client.RewardGuideAsync(user, i);
            await first.Client.WatchedVideoAsync(user, 5);
            await first.Client.ClaimAsync(user, "1");
            await first.Client.PostSdkAsync("sdk/transfer", new JsonObject { ["userId"] = user, ["openId"] = openId, ["nickname"] = "n", ["request_id"] = "tap-1" });
        }

        await using var second = await TestServer.StartAsync(store, dir, clock, deleteOnDispose: true);
        var balance = (await second.Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>();
        // 30 % of 15.85 is 4.755, of which 4.75 is taken: the fraction of a fen is dropped.
        Assert.Equal("11.10", balance); // 15.00 + 0.35 (video) + 0.50 (sign-in) - 4.75 (30 % of 15.85)
        var signin = (await second.Client.SignLogAsync(user)).Data;
        Assert.Equal(1, signin["Logins"]!.GetValue<int>());
        // This and the checks below repeat or list earlier actions: the records that make a reward
        // single-use must survive as well as the balance.
        Assert.Equal(2102, (await second.Client.ClaimAsync(user, "1")).Code);
        Assert.Single((await second.Client.WithdrawLogAsync(user)).Data.AsArray());
        Assert.False((await second.Client.RewardGuideAsync(user, 1)).InlineData["HasReward"]!.GetValue<bool>());
        Assert.NotEqual(0, (await second.Client.WatchedVideoAsync(user, 5)).Code);
    }

    /// <summary>
    /// A server process is killed (SIGKILL) in the middle of a storm of credits. On PostgreSQL a
    /// second instance takes half the storm and keeps serving; on SQLite the server restarts on
    /// its directory. Every credit that was answered is in the database afterwards.
    /// </summary>
    [StoreFact]
    public async Task Every_credit_answered_before_a_kill_9_in_a_storm_is_kept()
    {
        var dir = TestServer.NewDataDir();
        var user = TestServer.NewUser();
        // Only PostgreSQL gets a second instance, on the database it shares with the process; on
        // SQLite this is null and all workers use the process.
        await using var other = store == Store.Postgres ? await TestServer.StartAsync(store) : null;
        using var process = StartServerProcess(dir);
        try
        {
            var baseUrl = await process.BaseUrlAsync();
            // Amount by ad number, added only once an answer with code 0 has arrived.
            var answered = new ConcurrentDictionary<long, decimal>();
            // Incremented atomically, so no two workers send the same ad and a later 2001 can only
            // mean that the ad was already credited.
            var nextAd = 0L;
            var killed = 0;
            using var stop = new CancellationTokenSource();
            var workers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                // With a second instance, the 8 even workers use the process to be killed and the
                // 8 odd ones the other. Without one, all 16 use the process.
                var toKilled = other is null || w % 2 == 0;
                using var client = new EnvelopeClient(toKilled ? baseUrl : other!.Handle.BaseUrl, TestServer.Key);
                while (!stop.IsCancellationRequested)
                {
                    var ad = Interlocked.Increment(ref nextAd);
                    try
                    {
                        var answer = await client.WatchedVideoAsync(user, ad);
                        if (answer.Code == 0) answered[ad] = Yuan(answer.Data["CurrentRedPacket"]!);
                    }
                    catch (Exception e) when (toKilled && Volatile.Read(ref killed) == 1 && e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        return; // the instance is gone; what it answered before is what counts
                    }
                }
            })).ToArray();

            Assert.True(await UntilAsync(() => answered.Count >= 150), "the storm did not get going");
            // Set before the kill, so a worker whose request breaks off finds it set and ends
            // quietly. An earlier error is not caught and surfaces at Task.WhenAll.
            Volatile.Write(ref killed, 1);
            process.Process.Kill(entireProcessTree: true); // SIGKILL: no shutdown code runs
            await process.Process.WaitForExitAsync();
            // Up to 8 answers may still be on their way from the killed process, one per worker,
            // so 50 more can only be reached if the other instance goes on serving.
            var atKill = answered.Count;
            if (other is not null)
                Assert.True(await UntilAsync(() => answered.Count >= atKill + 50), "the other instance stopped serving");
            stop.Cancel();
            // After this no worker adds to the dictionary, so its sum is final. An unexpected
            // error in a worker is rethrown here.
            await Task.WhenAll(workers);

            // SQLite must reopen the directory the killed process left; PostgreSQL gets a new
            // server on the shared database.
            await using var after = other is null ? await TestServer.StartAsync(store, dir, deleteOnDispose: true) : await TestServer.StartAsync(store);
            var balance = Yuan((await after.Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!);
            // Not an equality, because a credit may be stored while its answer is lost in the
            // kill: with 60.00 answered and 0.30 cut off, a balance of 60.30 is right.
            Assert.True(balance >= answered.Values.Sum(), $"balance {balance} below the {answered.Values.Sum()} answered");
            // Each answered ad must be refused as a repeat, and the balance must not move, which
            // shows that the ad records were kept along with the money.
            foreach (var ad in answered.Keys)
                Assert.Equal(2001, (await after.Client.WatchedVideoAsync(user, ad)).Code);
            Assert.Equal(balance, Yuan((await after.Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!));
        }
        finally
        {
            // Reached with a live process only if the test failed before its own kill.
            if (!process.Process.HasExited) process.Process.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// The invariant culture reads "11.10" the same way whatever the machine's locale.
    /// </summary>
    private static decimal Yuan(JsonNode text) => decimal.Parse(text.GetValue<string>(), NumberStyles.Number, CultureInfo.InvariantCulture);

    /// <summary>
    /// Polls every 20 ms and returns false after 90 seconds instead of throwing, so each caller
    /// fails with its own message.
    /// </summary>
    private static async Task<bool> UntilAsync(Func<bool> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(90)) return false;
            await Task.Delay(20);
        }
        return true;
    }

    /// <summary>
    /// Port 0 lets the system choose, so the test asks the process for its address through
    /// BaseUrlAsync.
    /// </summary>
    private ServerProcess StartServerProcess(string dir) => ServerProcess.Start(
        [ServerProcess.ServerDll, "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--aes-key", TestServer.Key],
        // Through the environment, so the password stays off the command line.
        // The storm is one user's from one address: no request limits here.
        new Dictionary<string, string>
        {
            ["HARVEST_DB"] = Stores.Database(store) ?? "sqlite",
            ["Server__RateLimit__UserPerSecond"] = "0",
            ["Server__RateLimit__AddressPerSecond"] = "0",
        });
}

/// <summary>
/// xUnit does not run the abstract base itself; a store is tested only through a sealed class like
/// this.
/// </summary>
public sealed class DurabilityTestsOnSqlite() : DurabilityTests(Store.Sqlite);

public sealed class DurabilityTestsOnPostgres() : DurabilityTests(Store.Postgres), INeedsPostgres;
