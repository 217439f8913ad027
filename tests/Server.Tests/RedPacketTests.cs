/*
 * Checks how a user's red packet balance grows: level unlocks, videos and guide rewards add to it,
 * and a cap stops it. Most tests go through the HTTP client, where the second argument of
 * RedPacketAsync is 0 to read, 1 for a level unlock and 2 for a video, and the third is the ad id.
 * Answers carry CurrentRedPacket, the credit just made, and TotalRedPacket, the balance after it.
 * One test calls RewardRules directly, in fen, where 100 fen make one yuan.
 */
using System.Globalization;
using System.Net;
using Server.Rules;

namespace Server.Tests;

public abstract class RedPacketTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own server and
    /// clock.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Amounts travel as text such as "0.10"; parsing to decimal with the invariant culture keeps
    /// sums exact and independent of the machine's locale.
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

        var unlock = await client.RedPacketAsync(user, 1, 0);
        Assert.Equal(0.10m, Yuan(unlock, "CurrentRedPacket"));

        var expected = 0.10m;
        // Starts at the maximum so that the first credit passes the "no larger than the previous
        // one" check.
        var previousCredit = decimal.MaxValue;
        for (var ad = 1; ad <= 5; ad++)
        {
            // These ids lie above the 32-bit range, so an id narrowed to int on the way would show
            // up here.
            var video = await client.RedPacketAsync(user, 2, 100_000_000_000 + ad);
            var credit = Yuan(video, "CurrentRedPacket");
            Assert.True(credit > 0 && credit <= previousCredit, $"credit {credit} after {previousCredit}");
            expected += credit;
            previousCredit = credit;
            Assert.Equal(expected, Yuan(video, "TotalRedPacket"));
        }

        var read = await client.RedPacketAsync(user, 0, 0);
        Assert.Equal(expected, Yuan(read, "TotalRedPacket"));
        Assert.Equal(0m, Yuan(read, "CurrentRedPacket"));
    }

    [StoreFact]
    public async Task A_repeated_ad_id_is_refused_and_pays_nothing()
    {
        var user = TestServer.NewUser();
        var first = await _server.Client.RedPacketAsync(user, 2, 42);
        var again = await _server.Client.RedPacketAsync(user, 2, 42);

        Assert.NotEqual(0, again.Code);
        // A refusal carries no data, so the unchanged balance has to be confirmed with a separate
        // read.
        Assert.Null(again.Json["data"]);
        var read = await _server.Client.RedPacketAsync(user, 0, 0);
        Assert.Equal(Yuan(first, "TotalRedPacket"), Yuan(read, "TotalRedPacket"));

        // The same ad id is a different ad for another user.
        Assert.Equal(0, (await _server.Client.RedPacketAsync(TestServer.NewUser(), 2, 42)).Code);
    }

    [StoreFact]
    public async Task Level_unlock_credits_stop_after_the_last_paying_level()
    {
        var user = TestServer.NewUser();
        for (var i = 0; i < RewardRules.MaxLevelUnlockCredits; i++)
            Assert.Equal(0, (await _server.Client.RedPacketAsync(user, 1, 0)).Code);

        var extra = await _server.Client.RedPacketAsync(user, 1, 0);
        Assert.NotEqual(0, extra.Code);
        var read = await _server.Client.RedPacketAsync(user, 0, 0);
        // Each accepted unlock paid 0.10, so the total also proves that the refused extra one
        // added nothing.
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
            // The lower bound of 1 fen guarantees progress, so the loop can end; the upper bound
            // keeps credits from growing again.
            Assert.InRange(credit, 1, last);
            balance += credit;
            last = credit;
            Assert.True(++videos < 5000, "the cap is never reached");
        }
        // Equality, not just "at least": the last credit has to be cut to what is left below the
        // cap.
        Assert.Equal(RewardRules.CapFen, balance);
        Assert.Equal(0, RewardRules.VideoCredit(balance));
        Assert.Equal(0, RewardRules.VideoCredit(balance + 100));
    }

    [StoreFact]
    public async Task At_the_cap_a_video_is_accepted_with_nothing_credited()
    {
        var user = TestServer.NewUser();
        var ad = 1L;
        Answer video;
        // Each round needs a new ad id, since a repeated one is refused. The 5000 limit only stops
        // a runaway loop; if the cap was not reached by then, the next assertion fails.
        do video = await _server.Client.RedPacketAsync(user, 2, ad++);
        while (Yuan(video, "CurrentRedPacket") > 0 && ad < 5000);

        Assert.Equal(RewardRules.CapFen / 100m, Yuan(video, "TotalRedPacket"));
        // The cap covers unlocks too: one that would normally pay 0.10 is accepted and credits
        // zero.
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
        // An index that has no reward is answered with HasReward false, not with an error.
        Assert.False(Has(await client.RewardGuideAsync(user, 9)));
        Assert.True(Has(await client.RewardGuideAsync(TestServer.NewUser(), 1)));

        var read = await client.RedPacketAsync(user, 0, 0);
        // Two paid indexes at 5.00 each; the repeat, index 9 and the other user's reward leave
        // this balance alone.
        Assert.Equal(10.00m, Yuan(read, "TotalRedPacket"));
    }
}

public sealed class RedPacketTestsOnSqlite() : RedPacketTests(Store.Sqlite);

public sealed class RedPacketTestsOnPostgres() : RedPacketTests(Store.Postgres), INeedsPostgres;
