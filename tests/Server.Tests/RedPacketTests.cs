/*
 * Checks the reward rules over HTTP against a server on the store given to the constructor; the
 * sealed classes at the end choose SQLite or PostgreSQL. xUnit makes a new instance for each test,
 * so InitializeAsync starts a server before it and DisposeAsync stops it afterwards. Tests use new
 * users so that balances start at zero. Answers carry amounts as text in yuan, which Yuan parses,
 * while RewardRules counts in fen, 100 to the yuan; one test calls those rules directly, without
 * HTTP.
 */
using System.Globalization;
using System.Net;
using Server.Rules;

namespace Server.Tests;

public abstract class RedPacketTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The invariant culture reads "0.10" alike on a machine that writes decimal commas. The member
    /// must be present, so this suits accepted answers and not refusals, which carry no data.
    /// </summary>
    private static decimal Yuan(Answer a, string member) =>
        decimal.Parse(a.Data[member]!.GetValue<string>(), NumberStyles.Number, CultureInfo.InvariantCulture);

    [StoreFact]
    public async Task New_user_reads_a_zero_balance_in_an_encrypted_answer()
    {
        var answer = await _server.Client.RedPacketAsync(TestServer.NewUser(), 0, 0);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(0, answer.Json["code"]!.GetValue<int>());
        Assert.Equal("0.00", answer.Data["TotalRedPacket"]!.GetValue<string>());
        Assert.Equal("0.00", answer.Data["CurrentRedPacket"]!.GetValue<string>());
    }

    [StoreFact]
    public async Task Level_unlock_and_video_credits_add_up_in_the_balance()
    {
        var user = TestServer.NewUser();
        var client = _server.Client;

        // The second argument picks the action: 0 only reads, 1 credits a level unlock, 2 credits
        // the ad id in the third.
        var unlock = await client.RedPacketAsync(user, 1, 0);
        Assert.Equal(0.10m, Yuan(unlock, "CurrentRedPacket"));

        var expected = 0.10m;
        // Starts at the maximum so that the first credit has no upper limit to meet.
        var previousCredit = decimal.MaxValue;
        for (var ad = 1; ad <= 5; ad++)
        {
            var video = await client.WatchedVideoAsync(user, ad);
            var credit = Yuan(video, "CurrentRedPacket");
            // Credits may stay equal from one ad to the next but may not grow, and none may be
            // zero this far below the cap.
            Assert.True(credit > 0 && credit <= previousCredit, $"credit {credit} after {previousCredit}");
            expected += credit;
            previousCredit = credit;
            Assert.Equal(expected, Yuan(video, "TotalRedPacket"));
        }

        var read = await client.RedPacketAsync(user, 0, 0);
        Assert.Equal(expected, Yuan(read, "TotalRedPacket"));
        // CurrentRedPacket is what this very request paid, so a read shows zero beside an
        // unchanged total.
        Assert.Equal(0m, Yuan(read, "CurrentRedPacket"));
    }

    [StoreFact]
    public async Task A_repeated_ad_id_is_refused_and_pays_nothing()
    {
        var user = TestServer.NewUser();
        var first = await _server.Client.WatchedVideoAsync(user, 42);
        var again = await _server.Client.WatchedVideoAsync(user, 42);

        Assert.Equal(0, first.Code);
        // 2001 means the ad id has been paid already; 2004, used further down, means it was not
        // announced for this user.
        Assert.Equal(2001, again.Code);
        Assert.Null(again.Json["data"]);
        var read = await _server.Client.RedPacketAsync(user, 0, 0);
        Assert.Equal(Yuan(first, "TotalRedPacket"), Yuan(read, "TotalRedPacket"));
    }

    [StoreFact]
    public async Task Only_an_announced_ad_id_of_the_same_user_pays_and_only_once()
    {
        var client = _server.Client;
        var user = TestServer.NewUser();
        var other = TestServer.NewUser();

        // A client of its own, inventing ad ids: nothing is paid.
        for (var ad = 1; ad <= 100; ad++)
        {
            var invented = await client.RedPacketAsync(user, 2, EnvelopeClient.AdId(user, ad));
            Assert.Equal(2004, invented.Code);
            Assert.Null(invented.Json["data"]);
        }
        Assert.Equal(0m, Yuan(await client.RedPacketAsync(user, 0, 0), "TotalRedPacket"));
        // The refused requests must leave no trace in the sign log either.
        Assert.Equal(0, (await client.SignLogAsync(user)).Data["Logins"]!.GetValue<int>());

        // Number 500 lies outside the 1 to 100 tried above, so this id has not been asked for yet.
        var adId = EnvelopeClient.AdId(user, 500);
        Assert.Equal(0, (await client.AnnounceAsync(user, adId))["Code"]!.GetValue<int>());
        // The back-end may tell it twice; the user's ad stays one ad.
        Assert.Equal(0, (await client.AnnounceAsync(user, adId))["Code"]!.GetValue<int>());
        // Another user cannot take it over, neither by announcing it nor by asking its credit.
        Assert.Equal(6, (await client.AnnounceAsync(other, adId))["Code"]!.GetValue<int>());
        // The other user gets 2004 both before and after the owner is paid, never the 2001 that
        // the owner gets for a repeat.
        Assert.Equal(2004, (await client.RedPacketAsync(other, 2, adId)).Code);

        // A video watched at a zero balance pays 0.50.
        Assert.Equal(0.50m, Yuan(await client.RedPacketAsync(user, 2, adId), "CurrentRedPacket"));
        Assert.Equal(2001, (await client.RedPacketAsync(user, 2, adId)).Code);
        Assert.Equal(2004, (await client.RedPacketAsync(other, 2, adId)).Code);
        Assert.Equal(0.50m, Yuan(await client.RedPacketAsync(user, 0, 0), "TotalRedPacket"));
        Assert.Equal(0m, Yuan(await client.RedPacketAsync(other, 0, 0), "TotalRedPacket"));
    }

    [StoreTheory]
    [InlineData("unsigned")]
    [InlineData("signed for another ad")]
    [InlineData("signed for another user")]
    [InlineData("signed with another secret")]
    [InlineData("upper-case hex of a wrong sign")]
    public async Task An_announcement_without_the_right_signature_is_refused(string how)
    {
        var user = TestServer.NewUser();
        var adId = EnvelopeClient.AdId(user, 1);
        var body = new System.Text.Json.Nodes.JsonObject { ["userId"] = user, ["customAdId"] = adId };
        // The sign covers the user id, a bar and the ad id, keyed with the secret. Each case
        // spoils one of these; the last also changes the letter case, so accepting upper-case hex
        // must not let a wrong sign through.
        body["sign"] = how switch
        {
            "unsigned" => null,
            "signed for another ad" => EnvelopeClient.Sign(user + "|" + (adId + 1)),
            "signed for another user" => EnvelopeClient.Sign("someone|" + adId),
            "signed with another secret" => EnvelopeClient.Sign(user + "|" + adId, "not-the-secret"),
            _ => EnvelopeClient.Sign(user + "|" + (adId + 1)).ToUpperInvariant(),
        };

        Assert.Equal(3, (await _server.Client.PostSdkAsync("sdk/ad/complete", body))["Code"]!.GetValue<int>());
        // The refused announcement must not have been recorded, so asking for the credit finds
        // nothing to pay.
        Assert.Equal(2004, (await _server.Client.RedPacketAsync(user, 2, adId)).Code);
    }

    [StoreFact]
    public async Task A_server_with_an_ad_secret_of_its_own_takes_only_announcements_signed_with_it()
    {
        // A second server beside the shared one, because the secret is chosen at start.
        await using var own = await TestServer.StartAsync(store, adSecret: "an-operator's-own-secret");
        var user = TestServer.NewUser();
        // No ad secret is passed here, so this client's announcements do not match the server's
        // own secret and its credit ends in 2004.
        using var withDefault = new EnvelopeClient(own.Handle.BaseUrl, TestServer.Key);

        Assert.Equal(2004, (await withDefault.WatchedVideoAsync(user, 1)).Code);
        Assert.Equal(0, (await own.Client.WatchedVideoAsync(user, 2)).Code);
    }

    [StoreFact]
    public async Task Level_unlock_credits_stop_after_the_last_paying_level()
    {
        var user = TestServer.NewUser();
        for (var i = 0; i < RewardRules.MaxLevelUnlockCredits; i++)
            Assert.Equal(0, (await _server.Client.RedPacketAsync(user, 1, 0)).Code);

        // One request past the limit; the balance read afterwards proves that it added nothing.
        var extra = await _server.Client.RedPacketAsync(user, 1, 0);
        Assert.NotEqual(0, extra.Code);
        var read = await _server.Client.RedPacketAsync(user, 0, 0);
        Assert.Equal(RewardRules.MaxLevelUnlockCredits * 0.10m, Yuan(read, "TotalRedPacket"));
    }

    [StoreFact]
    public void Video_credits_shrink_towards_the_cap_and_never_pass_it()
    {
        long balance = 0, last = long.MaxValue;
        var videos = 0;
        while (balance < RewardRules.CapFen)
        {
            var credit = RewardRules.VideoCredit(balance);
            // The lower bound of 1 fen guarantees progress in the loop, and the upper bound is the
            // previous credit.
            Assert.InRange(credit, 1, last);
            balance += credit;
            last = credit;
            // Stops a rule whose credits are too small from looping on for very long.
            Assert.True(++videos < 5000, "the cap is never reached");
        }
        // Equality, not just "at least": the last credit has to be cut to the gap that is left.
        Assert.Equal(RewardRules.CapFen, balance);
        Assert.Equal(0, RewardRules.VideoCredit(balance));
        // A balance 100 fen over the cap must give zero, not a negative credit.
        Assert.Equal(0, RewardRules.VideoCredit(balance + 100));
    }

    [StoreFact]
    public async Task At_the_cap_a_video_is_accepted_with_nothing_credited()
    {
        var user = TestServer.NewUser();
        var ad = 1L;
        Answer video;
        // Each turn uses a new ad number, since a repeat would be refused and carry no amount. The
        // loop ends at the first zero credit, or at the 5000 bound, where the total below tells
        // whether the cap was reached.
        do video = await _server.Client.WatchedVideoAsync(user, ad++);
        while (Yuan(video, "CurrentRedPacket") > 0 && ad < 5000);

        Assert.Equal(RewardRules.CapFen / 100m, Yuan(video, "TotalRedPacket"));
        // A level unlock meets the same cap: accepted, with zero credited.
        var unlock = await _server.Client.RedPacketAsync(user, 1, 0);
        Assert.Equal(0m, Yuan(unlock, "CurrentRedPacket"));
        Assert.Equal(RewardRules.CapFen / 100m, Yuan(unlock, "TotalRedPacket"));
    }

    [StoreFact]
    public async Task Reward_guide_pays_once_per_index_and_user()
    {
        var user = TestServer.NewUser();
        var client = _server.Client;

        static bool Has(Answer a) => a.InlineData["HasReward"]!.GetValue<bool>();

        Assert.True(Has(await client.RewardGuideAsync(user, 1)));
        Assert.False(Has(await client.RewardGuideAsync(user, 1)));
        Assert.True(Has(await client.RewardGuideAsync(user, 2)));
        // Index 9 has no reward even at the first request, unlike the repeat of index 1 above.
        Assert.False(Has(await client.RewardGuideAsync(user, 9)));
        Assert.True(Has(await client.RewardGuideAsync(TestServer.NewUser(), 1)));

        var read = await client.RedPacketAsync(user, 0, 0);
        // Indexes 1 and 2 paid 10.00 together; the repeat, index 9 and the other user's reward add
        // nothing here.
        Assert.Equal(10.00m, Yuan(read, "TotalRedPacket"));
    }
}

/// <summary>
/// xUnit does not run the abstract base itself; it runs the inherited tests once for each concrete
/// class.
/// </summary>
public sealed class RedPacketTestsOnSqlite() : RedPacketTests(Store.Sqlite);

public sealed class RedPacketTestsOnPostgres() : RedPacketTests(Store.Postgres), INeedsPostgres;
