using System.Globalization;
using System.Text.Json.Nodes;

namespace Server.Tests;

/// <summary>Requests of one user at the same moment: no credit lost, none doubled.</summary>
public sealed class ConcurrencyTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static decimal Yuan(JsonNode data, string member) =>
        decimal.Parse(data[member]!.GetValue<string>(), NumberStyles.Number, CultureInfo.InvariantCulture);

    [Fact]
    public async Task Parallel_video_credits_of_one_user_are_all_counted()
    {
        const int n = 96;
        var user = TestServer.NewUser();
        var answers = await Task.WhenAll(Enumerable.Range(1, n).Select(ad => Task.Run(() => _server.Client.RedPacketAsync(user, 2, ad))));

        var data = answers.Select(a => a.Data).ToList();
        var credited = data.Sum(d => Yuan(d, "CurrentRedPacket"));
        var balance = Yuan((await _server.Client.RedPacketAsync(user, 0, 0)).Data, "TotalRedPacket");
        Assert.Equal(credited, balance);
        // Each credit saw the one before it: the balances after each are all different.
        Assert.Equal(n, data.Select(d => Yuan(d, "TotalRedPacket")).Distinct().Count());
    }

    [Fact]
    public async Task The_same_ad_sent_at_once_pays_exactly_once()
    {
        var user = TestServer.NewUser();
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(() => _server.Client.RedPacketAsync(user, 2, 777))));

        Assert.Single(answers, a => a.Code == 0);
        Assert.Equal("0.50", (await _server.Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>());
    }

    [Fact]
    public async Task Parallel_claims_and_transfers_keep_the_books_balanced()
    {
        var user = TestServer.NewUser();
        var client = _server.Client;
        var auth = await client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user });
        var openId = auth["openid"]!.GetValue<string>();
        await client.RedPacketAsync(user, 2, 1);

        var guides = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => client.RewardGuideAsync(user, 1 + i % 3))));
        Assert.Equal(3, guides.Count(g => g.InlineData["HasReward"]!.GetValue<bool>()));
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => client.ClaimAsync(user, "1"))));
        Assert.Single(claims, c => c.Code == 0);

        var start = Yuan((await client.RedPacketAsync(user, 0, 0)).Data, "TotalRedPacket");
        Assert.Equal(0.50m + 15.00m + 0.50m, start);

        var transfers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
            client.PostSdkAsync("sdk/transfer", new JsonObject { ["userId"] = user, ["openId"] = openId, ["nickname"] = "n" }))));
        var moved = transfers.Where(t => t["Code"]!.GetValue<int>() == 0)
            .Sum(t => decimal.Parse(t["Amount"]!.GetValue<string>(), CultureInfo.InvariantCulture));
        var log = (await client.WithdrawLogAsync(user)).Data.AsArray();
        Assert.Equal(transfers.Count(t => t["Code"]!.GetValue<int>() == 0), log.Count);
        var logged = log.Sum(r => decimal.Parse(r!["Amount"]!.GetValue<string>().TrimEnd('元'), CultureInfo.InvariantCulture));
        Assert.Equal(moved, logged);

        var end = Yuan((await client.RedPacketAsync(user, 0, 0)).Data, "TotalRedPacket");
        Assert.Equal(start, end + moved);
        Assert.True(end >= 0);
    }
}
