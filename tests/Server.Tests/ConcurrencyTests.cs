using System.Globalization;
using System.Text.Json.Nodes;

namespace Server.Tests;

/// <summary>
/// Requests of one user at the same moment: no credit lost, none doubled, each once-only rule
/// held. On PostgreSQL the requests are spread over two server instances sharing the database.
/// </summary>
public abstract class ConcurrencyTests(Store store) : IAsyncLifetime
{
    private TestServer[] _servers = [];

    public async Task InitializeAsync() =>
        _servers = await Task.WhenAll(Enumerable.Range(0, store == Store.Postgres ? 2 : 1).Select(_ => TestServer.StartAsync(store)));

    public async Task DisposeAsync()
    {
        foreach (var s in _servers) await s.DisposeAsync();
    }

    /// <summary>Request number <paramref name="i"/> goes to instance i mod the number of instances.</summary>
    private EnvelopeClient Client(int i) => _servers[i % _servers.Length].Client;

    private static decimal Yuan(JsonNode data, string member) =>
        decimal.Parse(data[member]!.GetValue<string>().TrimEnd('元'), NumberStyles.Number, CultureInfo.InvariantCulture);

    private async Task<decimal> BalanceAsync(string user, int via = 0) => Yuan((await Client(via).RedPacketAsync(user, 0, 0)).Data, "TotalRedPacket");

    [StoreFact]
    public async Task Parallel_video_credits_of_one_user_are_all_counted()
    {
        const int n = 100;
        var user = TestServer.NewUser();
        var answers = await Task.WhenAll(Enumerable.Range(1, n).Select(ad => Task.Run(() => Client(ad).WatchedVideoAsync(user, ad))));

        Assert.All(answers, a => Assert.Equal(0, a.Code));
        var data = answers.Select(a => a.Data).ToList();
        var credited = data.Sum(d => Yuan(d, "CurrentRedPacket"));
        Assert.Equal(credited, await BalanceAsync(user, 0));
        Assert.Equal(credited, await BalanceAsync(user, 1));
        // Each credit saw the one before it: the balances after each are all different.
        Assert.Equal(n, data.Select(d => Yuan(d, "TotalRedPacket")).Distinct().Count());
        Assert.Equal(1, (await Client(1).SignLogAsync(user)).Data["Logins"]!.GetValue<int>());
    }

    [StoreFact]
    public async Task The_same_ad_sent_at_once_pays_exactly_once()
    {
        var user = TestServer.NewUser();
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() => Client(i).WatchedVideoAsync(user, 777))));

        Assert.Single(answers, a => a.Code == 0);
        Assert.All(answers.Where(a => a.Code != 0), a => Assert.Equal(2001, a.Code));
        Assert.Equal(0.50m, await BalanceAsync(user, 1));
    }

    [StoreFact]
    public async Task One_transfer_request_id_sent_fifty_times_at_once_pays_once()
    {
        var user = TestServer.NewUser();
        var openId = (await Client(0).PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user }))["openid"]!.GetValue<string>();
        for (var index = 1; index <= 3; index++) await Client(index).RewardGuideAsync(user, index);

        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Task.Run(() => Client(i).PostSdkAsync("sdk/transfer",
            new JsonObject { ["userId"] = user, ["openid"] = openId, ["user_name"] = "n", ["wid"] = 31, ["request_id"] = "one-tap" }))));

        Assert.All(answers, a =>
        {
            Assert.Equal(0, a["Code"]!.GetValue<int>());
            Assert.Equal("4.50", a["Amount"]!.GetValue<string>());
            Assert.Equal("10.50", a["TotalRedPacket"]!.GetValue<string>());
        });
        Assert.Single((await Client(1).WithdrawLogAsync(user)).Data.AsArray());
        Assert.Equal(10.50m, await BalanceAsync(user));
    }

    [StoreFact]
    public async Task Parallel_claims_and_transfers_keep_the_books_balanced()
    {
        var user = TestServer.NewUser();
        var auth = await Client(0).PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user });
        var openId = auth["openid"]!.GetValue<string>();
        // Authorising again on another instance at once keeps the one open id.
        var again = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(() => Client(i).PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user }))));
        Assert.All(again, a => Assert.Equal(openId, a["openid"]!.GetValue<string>()));
        await Client(0).WatchedVideoAsync(user, 1);

        var guides = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => Client(i).RewardGuideAsync(user, 1 + i % 3))));
        Assert.Equal(3, guides.Count(g => g.InlineData["HasReward"]!.GetValue<bool>()));
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => Client(i).ClaimAsync(user, "1"))));
        Assert.Single(claims, c => c.Code == 0);
        var unlocks = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Task.Run(() => Client(i).RedPacketAsync(user, 1, 0))));
        Assert.Equal(44, unlocks.Count(u => u.Code == 0));
        var now = _servers[0].Clock.NowMs;
        var gates = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => Client(i).PostAsync("biz/reward",
            Client(i).Stamped(new JsonObject { ["phoneId"] = user, ["gateNumber"] = 3 }, now).ToJsonString()))));
        Assert.Single(gates, g => g.Code == 0);

        var start = await BalanceAsync(user);
        var earned = 0.50m + 15.00m + 0.50m + 4.40m + Yuan(gates.Single(g => g.Code == 0).InlineData, "amount");
        Assert.Equal(earned, start);

        var transfers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            Client(i).PostSdkAsync("sdk/transfer", new JsonObject { ["userId"] = user, ["openId"] = openId, ["nickname"] = "n", ["request_id"] = "tap-" + i }))));
        var paid = transfers.Where(t => t["Code"]!.GetValue<int>() == 0).ToList();
        var moved = paid.Sum(t => Yuan(t, "Amount"));
        var log = (await Client(1).WithdrawLogAsync(user)).Data.AsArray();
        Assert.Equal(paid.Count, log.Count);
        Assert.Equal(moved, log.Sum(r => Yuan(r!, "Amount")));

        var end = await BalanceAsync(user, 1);
        Assert.Equal(start, end + moved);
        Assert.True(end >= 0);
    }
}

public sealed class ConcurrencyTestsOnSqlite() : ConcurrencyTests(Store.Sqlite);

public sealed class ConcurrencyTestsOnPostgres() : ConcurrencyTests(Store.Postgres), INeedsPostgres;

/// <summary>Each store pays a video by the one rule, wherever the store computes it, from a new user up to the cap.</summary>
public abstract class VideoRuleTests(Store store) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [StoreFact]
    public async Task Every_credit_is_the_rule_applied_to_the_balance_before_it()
    {
        var store = _server.Handle.Core.Store;
        var user = TestServer.NewUser();
        var now = _server.Clock.NowMs;
        async Task<(Data.VideoStatus Status, Data.Credit Credit)> Watched(long n)
        {
            var adId = EnvelopeClient.AdId(user, n);
            await store.AnnounceAdAsync(user, adId, now);
            return await store.CreditVideoAsync(user, adId, now, "2025-03-10");
        }
        long balance = 0;
        for (var ad = 1; balance < Rules.RewardRules.CapFen; ad++)
        {
            var (status, credit) = await Watched(ad);
            Assert.Equal(Data.VideoStatus.Paid, status);
            Assert.True(credit.Accepted);
            Assert.Equal(Rules.RewardRules.VideoCredit(balance), credit.AmountFen);
            Assert.Equal(balance + credit.AmountFen, credit.BalanceFen);
            balance = credit.BalanceFen;
            var again = await store.CreditVideoAsync(user, EnvelopeClient.AdId(user, ad), now, "2025-03-10");
            Assert.Equal((Data.VideoStatus.Repeated, false, balance), (again.Status, again.Credit.Accepted, again.Credit.BalanceFen));
        }
        var (atCapStatus, atCap) = await Watched(99_999);
        Assert.Equal((Data.VideoStatus.Paid, true, 0L, Rules.RewardRules.CapFen), (atCapStatus, atCap.Accepted, atCap.AmountFen, atCap.BalanceFen));
        var never = await store.CreditVideoAsync(user, EnvelopeClient.AdId(user, 99_998), now, "2025-03-10");
        Assert.Equal((Data.VideoStatus.NotAnnounced, false, 0L), (never.Status, never.Credit.Accepted, never.Credit.AmountFen));
        Assert.Equal(Rules.RewardRules.CapFen, await store.ReadBalanceAsync(user));
    }
}

public sealed class VideoRuleTestsOnSqlite() : VideoRuleTests(Store.Sqlite);

public sealed class VideoRuleTestsOnPostgres() : VideoRuleTests(Store.Postgres), INeedsPostgres;
