/*
 * Tests the withdrawal side of the server: authorising for an open id, the amount a user may
 * withdraw, the transfer itself and its log. A typical test creates a user, authorises it, earns a
 * known balance and then checks replies, balance and log together. The tests are written once
 * against an abstract store and run by one subclass per database. Each has its own server and
 * manual clock, so amounts and times can be compared exactly.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace Server.Tests;

public abstract class WithdrawalTests(Store store) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private EnvelopeClient Client => _server.Client;

    /// <summary>
    /// Each call returns the user's lasting open id with a new token, and the token from an earlier
    /// call stops working.
    /// </summary>
    private async Task<(string OpenId, string Token)> AuthorizeAsync(string user)
    {
        var auth = await Client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user });
        return (auth["openid"]!.GetValue<string>(), auth["access_token"]!.GetValue<string>());
    }

    /// <summary>
    /// Brings a new user from 0.00 to 15.00, the starting balance behind the amounts in these
    /// tests. At the starting ratio of 30%, 4.50 of it can be withdrawn.
    /// </summary>
    private async Task EarnGuideRewardsAsync(string user)
    {
        for (var index = 1; index <= 3; index++) await Client.RewardGuideAsync(user, index);
    }

    /// <summary>
    /// Every call makes a new request_id, so two calls are two withdrawals. Tests of repeated
    /// requests need a fixed id and build their own body.
    /// </summary>
    private Task<JsonObject> TransferAsync(string user, string openId) =>
        Client.PostSdkAsync("sdk/transfer", new JsonObject { ["userId"] = user, ["openId"] = openId, ["nickname"] = "果农", ["request_id"] = Guid.NewGuid().ToString("N") });

    [StoreFact]
    public async Task WeChat_profile_needs_a_minted_token_for_that_open_id()
    {
        var user = TestServer.NewUser();
        var (openId, token) = await AuthorizeAsync(user);
        var (otherOpenId, _) = await AuthorizeAsync(TestServer.NewUser());

        var profile = await Client.GetJsonAsync($"wechat/sns/userinfo?access_token={Uri.EscapeDataString(token)}&openid={Uri.EscapeDataString(openId)}");
        Assert.Equal(openId, profile["openid"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(profile["nickname"]!.GetValue<string>()));
        var avatarUrl = profile["headimgurl"]!.GetValue<string>();
        // The avatar must be served by this server's own host, which is why the client can fetch
        // it in the next step.
        Assert.StartsWith(_server.Handle.WeChatHost, avatarUrl);

        using var avatar = await Client.Http.GetAsync(avatarUrl);
        Assert.Equal(HttpStatusCode.OK, avatar.StatusCode);
        Assert.Equal("image/png", avatar.Content.Headers.ContentType?.MediaType);
        var png = await avatar.Content.ReadAsByteArrayAsync();
        // These four bytes open every PNG file, so the content is checked as well as the declared
        // type.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);

        // The same user keeps the same open id across authorisations; the new token replaces the old one.
        var (again, newToken) = await AuthorizeAsync(user);
        Assert.Equal(openId, again);
        // The old token is answered with 40001, the same code that a forged one gets below.
        Assert.Equal(40001, (await Client.GetJsonAsync($"wechat/sns/userinfo?access_token={Uri.EscapeDataString(token)}&openid={openId}"))["errcode"]!.GetValue<int>());
        token = newToken;

        Assert.Equal(40001, (await Client.GetJsonAsync($"wechat/sns/userinfo?access_token=forged&openid={openId}"))["errcode"]!.GetValue<int>());
        // The token is the current one here, so the refusal is for the open id, which belongs to
        // another user. That gives 40003, while leaving the token out gives 41001.
        Assert.Equal(40003, (await Client.GetJsonAsync($"wechat/sns/userinfo?access_token={token}&openid={otherOpenId}"))["errcode"]!.GetValue<int>());
        Assert.Equal(41001, (await Client.GetJsonAsync($"wechat/sns/userinfo?openid={openId}"))["errcode"]!.GetValue<int>());

        // The same token was still good enough to reach the open id check above. Only the clock
        // has moved since, so 40001 now means that it expired within three hours.
        _server.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(40001, (await Client.GetJsonAsync($"wechat/sns/userinfo?access_token={token}&openid={openId}"))["errcode"]!.GetValue<int>());

        using var unknownAvatar = await Client.Http.GetAsync("wechat/avatar/nobody.png");
        Assert.Equal(HttpStatusCode.NotFound, unknownAvatar.StatusCode);
    }

    [StoreFact]
    public async Task An_avatar_is_drawn_once_and_then_served_from_memory()
    {
        var (openId, _) = await AuthorizeAsync(TestServer.NewUser());
        // The twenty requests start together, so they can arrive before the first picture is
        // ready. Drawing once per request would push the counter above 1.
        var pictures = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Client.Http.GetByteArrayAsync($"wechat/avatar/{openId}.png")));
        Assert.All(pictures, p => Assert.Equal(pictures[0], p));
        // The counter belongs to this test's own server, so no other test adds to it.
        Assert.Equal(1, _server.Handle.Core.Avatars.Drawn);
    }

    [StoreFact]
    public async Task A_transfer_request_id_pays_once_however_often_it_is_sent()
    {
        var user = TestServer.NewUser();
        var (openId, _) = await AuthorizeAsync(user);
        await EarnGuideRewardsAsync(user);
        // Everything but the id is the same in each body, so only request_id can tell a retry from
        // a new withdrawal.
        JsonObject Tap(string id) => new() { ["userId"] = user, ["openid"] = openId, ["user_name"] = "果农", ["wid"] = 31, ["request_id"] = id };

        var first = await Client.PostSdkAsync("sdk/transfer", Tap("tap-1"));
        // An hour passes before the retry, so recognising it must not depend on the two requests
        // being close together.
        _server.Clock.Advance(TimeSpan.FromHours(1));
        var retry = await Client.PostSdkAsync("sdk/transfer", Tap("tap-1"));
        // The whole reply is compared, so the retry has to return the first result with its old
        // total, not a message about a duplicate.
        Assert.Equal(first.ToJsonString(), retry.ToJsonString());
        Assert.Equal("4.50", retry["Amount"]!.GetValue<string>());
        // 15.00 less 30% of it, 4.50, leaves 10.50. A second payment would have lowered it again.
        Assert.Equal("10.50", retry["TotalRedPacket"]!.GetValue<string>());
        Assert.Single((await Client.WithdrawLogAsync(user)).Data.AsArray());

        // Another tap is another withdrawal; a retry of the first still pays nothing more.
        Assert.Equal("3.15", (await Client.PostSdkAsync("sdk/transfer", Tap("tap-2")))["Amount"]!.GetValue<string>());
        // tap-2 took 30% of 10.50, which is 3.15. The reply to tap-1 still says 4.50, so it is the
        // stored result and not a new calculation on the smaller balance.
        Assert.Equal("4.50", (await Client.PostSdkAsync("sdk/transfer", Tap("tap-1")))["Amount"]!.GetValue<string>());
        Assert.Equal(2, (await Client.WithdrawLogAsync(user)).Data.AsArray().Count);
        Assert.Equal("7.35", (await Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>());

        // Ids belong to their user; a mistyped or overlong one is refused.
        var other = TestServer.NewUser();
        var (otherOpenId, _) = await AuthorizeAsync(other);
        await EarnGuideRewardsAsync(other);
        // The second user sends the id the first one has already used and is still paid, so ids
        // are looked up per user.
        Assert.Equal("4.50", (await Client.PostSdkAsync("sdk/transfer",
            new JsonObject { ["userId"] = other, ["openid"] = otherOpenId, ["request_id"] = "tap-1" }))["Amount"]!.GetValue<string>());
        // An id of 65 characters is refused with code 4, the code used in these tests for a
        // malformed body.
        Assert.Equal(4, (await Client.PostSdkAsync("sdk/transfer", Tap(new string('r', 65))))["Code"]!.GetValue<int>());
        var mistyped = Tap("x");
        // A number where a string is expected must be refused, not converted to text.
        mistyped["request_id"] = 7;
        Assert.Equal(4, (await Client.PostSdkAsync("sdk/transfer", mistyped))["Code"]!.GetValue<int>());
        // Without an id a replayed request could pay again: refused, and nothing moves.
        foreach (var none in new JsonNode?[] { null, "" })
        {
            var bare = Tap("x");
            // The null entry stands for a body without the property. The other value is cloned
            // because a JSON node can have only one parent.
            if (none is null) bare.Remove("request_id");
            else bare["request_id"] = none.DeepClone();
            Assert.Equal(4, (await Client.PostSdkAsync("sdk/transfer", bare))["Code"]!.GetValue<int>());
        }
        // 15.00 - 4.50 - 3.15 is still 7.35, so none of the refused requests moved money.
        Assert.Equal("7.35", (await Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>());
    }

    [StoreFact]
    public async Task New_user_has_an_empty_withdrawal_log_and_a_complete_explanation()
    {
        var user = TestServer.NewUser();
        Assert.Empty((await Client.WithdrawLogAsync(user)).Data.AsArray());

        var explain = await Client.ExplainAsync(user);
        // ToString gives "0" whether the code is sent as a number or as a string.
        Assert.Equal("0", explain.Json["code"]!.ToString());
        var data = explain.InlineData;
        Assert.Equal("0.00", data["redPacket"]!.GetValue<string>());
        Assert.Equal("0.00", data["amount"]!.GetValue<string>());
        var ratio = data["ratio"]!.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(data["ratioInfo"]!.GetValue<string>()));
        var ladder = data["levelConfigs"]!.AsArray();
        // The user's ratio must be one of the listed rungs, so the explanation cannot disagree
        // with its own ladder.
        Assert.Contains(ladder, rung => rung!["ratio"]!.GetValue<string>() == ratio);
        Assert.All(ladder, rung => Assert.False(string.IsNullOrEmpty(rung!["title"]!.GetValue<string>())));
        Assert.All(data["tipBarList"]!.AsArray(), tip => Assert.False(string.IsNullOrEmpty(tip!.GetValue<string>())));
    }

    [StoreFact]
    public async Task A_transfer_moves_the_withdrawable_amount_into_the_log_newest_first()
    {
        var user = TestServer.NewUser();
        var (openId, _) = await AuthorizeAsync(user);

        // The open id is valid but the balance is 0.00, so code 1 is about the amount and not
        // about the account.
        var tooLittle = await TransferAsync(user, openId);
        Assert.Equal(1, tooLittle["Code"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(tooLittle["Msg"]!.GetValue<string>()));

        await EarnGuideRewardsAsync(user);
        var explain = (await Client.ExplainAsync(user)).InlineData;
        Assert.Equal("15.00", explain["redPacket"]!.GetValue<string>());
        // 30% of 15.00. The same share of the remaining 10.50 gives 3.15 for the second transfer.
        Assert.Equal("4.50", explain["amount"]!.GetValue<string>());

        var first = await TransferAsync(user, openId);
        Assert.Equal(0, first["Code"]!.GetValue<int>());
        // Gives the two withdrawals different times, so that newest first is a definite order.
        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        var second = await TransferAsync(user, openId);
        Assert.Equal(0, second["Code"]!.GetValue<int>());

        var balance = (await Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>();
        Assert.Equal("7.35", balance); // 15.00 - 4.50 - 3.15

        var log = (await Client.WithdrawLogAsync(user)).Data.AsArray();
        Assert.Equal(2, log.Count);
        Assert.Equal("3.15元", log[0]!["Amount"]!.GetValue<string>());
        Assert.Equal("4.50元", log[1]!["Amount"]!.GetValue<string>());
        // The test clock starts at 09:00 UTC on this date and was moved five minutes before the
        // second transfer.
        Assert.Equal("2025-03-10 09:05:00", log[0]!["Createtime"]!.GetValue<string>());
        Assert.NotEqual(0, log[0]!["State"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(log[0]!["Title"]!.GetValue<string>()));
    }

    [StoreFact]
    public async Task A_transfer_to_an_open_id_not_minted_for_the_user_is_refused()
    {
        var user = TestServer.NewUser();
        // With a balance to withdraw, the refusals below can only come from the open id and not
        // from an empty account.
        await EarnGuideRewardsAsync(user);
        var (othersOpenId, _) = await AuthorizeAsync(TestServer.NewUser());

        Assert.Equal(2, (await TransferAsync(user, othersOpenId))["Code"]!.GetValue<int>());
        // Now the user has an open id of their own. The other user's is still refused, so the
        // server checks the pair and not just whether the user has authorised.
        await AuthorizeAsync(user);
        Assert.Equal(2, (await TransferAsync(user, othersOpenId))["Code"]!.GetValue<int>());

        Assert.Empty((await Client.WithdrawLogAsync(user)).Data.AsArray());
        Assert.Equal("15.00", (await Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>());
    }

    [StoreFact]
    public async Task Reported_level_raises_the_ratio_along_the_ladder()
    {
        var user = TestServer.NewUser();
        await EarnGuideRewardsAsync(user);

        var level = await Client.ReportLevelAsync(user, 30);
        Assert.Equal(0, level["Code"]!.GetValue<int>());
        var explain = (await Client.ExplainAsync(user)).InlineData;
        // Level 30 lifts the ratio from 30% to 50%, and the amount from 4.50 to 7.50 on the same
        // 15.00.
        Assert.Equal("50%", explain["ratio"]!.GetValue<string>());
        Assert.Equal("7.50", explain["amount"]!.GetValue<string>());

        // A lower report never lowers it.
        await Client.ReportLevelAsync(user, 3);
        Assert.Equal("50%", (await Client.ExplainAsync(user)).InlineData["ratio"]!.GetValue<string>());
        // This body has no signature and still gets 4, not the 3 given for a bad signature, so the
        // level's range is checked first.
        Assert.Equal(4, (await Client.PostSdkAsync("sdk/level", new JsonObject { ["userId"] = user, ["level"] = 99 }))["Code"]!.GetValue<int>());
    }

    [StoreFact]
    public async Task Only_a_signed_level_report_raises_the_ratio_and_no_replay_does()
    {
        var user = TestServer.NewUser();
        await EarnGuideRewardsAsync(user);
        // Reads the ratio and not the amount, because the credits below may change the balance
        // while the ratio has to stay.
        async Task<string> Ratio() => (await Client.ExplainAsync(user)).InlineData["ratio"]!.GetValue<string>();

        // Every level-unlock credit there is, and more: they carry no level and say nothing of it.
        for (var i = 0; i < 50; i++) await Client.RedPacketAsync(user, 1, 0);
        Assert.Equal("30%", await Ratio());

        // The last two are real signatures that do not fit: one is for level 47 while the body
        // says 48, the other is for the right text but made with a different secret. Each attempt
        // must get code 3.
        foreach (var sign in new[] { null, "", EnvelopeClient.Sign(user + "|47"), EnvelopeClient.Sign(user + "|48", "not-the-secret") })
        {
            var forged = new JsonObject { ["userId"] = user, ["level"] = 48, ["sign"] = sign };
            Assert.Equal(3, (await Client.PostSdkAsync("sdk/level", forged))["Code"]!.GetValue<int>());
        }
        Assert.Equal("30%", await Ratio());

        // The signature covers the user and the level joined by a bar, so it is valid for this
        // pair only.
        var signed = new JsonObject { ["userId"] = user, ["level"] = 40, ["sign"] = EnvelopeClient.Sign(user + "|40") };
        // Every replay is accepted, but the ratio ends at the 70% of level 40. A report states a
        // level and does not add to one, so repeating it gains nothing.
        for (var i = 0; i < 44; i++) Assert.Equal(0, (await Client.PostSdkAsync("sdk/level", signed.DeepClone().AsObject()))["Code"]!.GetValue<int>());
        Assert.Equal("70%", await Ratio());
    }

    [StoreFact]
    public async Task Side_doors_refuse_bad_bodies()
    {
        // A body that cannot be read is refused with HTTP 400. Readable JSON with bad fields gets
        // a reply whose code tells the error.
        using var notJson = await Client.Http.PostAsync("sdk/transfer", new StringContent("nope", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, notJson.StatusCode);
        using var huge = await Client.Http.PostAsync("sdk/transfer", new StringContent(new string('a', 100_000), System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, huge.StatusCode);
        Assert.Equal(4, (await Client.PostSdkAsync("sdk/transfer", new JsonObject { ["userId"] = null, ["openId"] = "o" }))["Code"]!.GetValue<int>());
        Assert.Equal(4, (await Client.PostSdkAsync("sdk/transfer", new JsonObject { ["userId"] = "u" }))["Code"]!.GetValue<int>());
        // This endpoint reports through errcode, not Code, so a userId of the wrong type has its
        // own number here.
        Assert.Equal(40097, (await Client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = 5 }))["errcode"]!.GetValue<int>());
    }
}

/// <summary>
/// Needs nothing installed: Stores.Database returns null for this store, so these tests are not
/// skipped for want of a connection string.
/// </summary>
public sealed class WithdrawalTestsOnSqlite() : WithdrawalTests(Store.Sqlite);

/// <summary>
/// The marker interface makes StoreFact report these tests as skipped when no PostgreSQL is
/// configured; a skipped test never starts a server.
/// </summary>
public sealed class WithdrawalTestsOnPostgres() : WithdrawalTests(Store.Postgres), INeedsPostgres;
