/*
 * Tests the sign-in calendar through the client: days gained by watching videos, and milestones
 * claimed against them. The tests live in an abstract class that takes the store, and two
 * subclasses run them on SQLite and PostgreSQL. Each test has its own server, whose manual clock
 * it moves to reach another day.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Server.Tests;

public abstract class SigninTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test on a new instance of the class.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Single throws unless exactly one milestone has this ID, so a duplicate fails as well as a
    /// missing one.
    /// </summary>
    private static JsonNode Item(JsonNode signin, int id) =>
        signin["List"]!.AsArray().Single(i => i!["ID"]!.GetValue<int>() == id)!;

    [StoreFact]
    public async Task New_user_has_no_days_and_every_milestone_open()
    {
        var signin = (await _server.Client.SignLogAsync(TestServer.NewUser())).Data;

        Assert.Equal(0, signin["Logins"]!.GetValue<int>());
        var list = signin["List"]!.AsArray();
        Assert.NotEmpty(list);
        foreach (var item in list)
        {
            Assert.Equal(0, item!["State"]!.GetValue<int>());
            Assert.True(item["TotalDays"]!.GetValue<int>() > 0);
            Assert.False(string.IsNullOrEmpty(item["Title"]!.GetValue<string>()));
            Assert.False(string.IsNullOrEmpty(item["AwardTitle"]!.GetValue<string>()));
        }
    }

    [StoreFact]
    public async Task Days_count_once_per_day_with_a_video_and_claims_follow_them()
    {
        var user = TestServer.NewUser();
        var client = _server.Client;
        // Every video gets a new number, so the second one on the same day is no repeat, and
        // Logins staying at 1 comes from the day rule.
        var ad = 1L;

        Assert.Equal(2101, (await client.ClaimAsync(user, "1")).Code);

        await client.WatchedVideoAsync(user, ad++);
        await client.WatchedVideoAsync(user, ad++);
        Assert.Equal(1, (await client.SignLogAsync(user)).Data["Logins"]!.GetValue<int>());

        // A call with zeros serves as a plain read of the total; the claim between two reads must
        // add exactly 0.50.
        var before = (await client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>();
        var claimed = (await client.ClaimAsync(user, "1")).Data;
        Assert.Equal(1, Item(claimed, 1)["State"]!.GetValue<int>());
        var after = (await client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>();
        Assert.Equal(decimal.Parse(before, CultureInfo.InvariantCulture) + 0.50m, decimal.Parse(after, CultureInfo.InvariantCulture));

        var twice = await client.ClaimAsync(user, "1");
        Assert.Equal(2102, twice.Code);
        Assert.Equal(after, (await client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>());

        // A day without a video adds nothing; the next one with a video does.
        _server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, (await client.SignLogAsync(user)).Data["Logins"]!.GetValue<int>());
        _server.Clock.Advance(TimeSpan.FromDays(1));
        await client.WatchedVideoAsync(user, ad++);
        Assert.Equal(2, (await client.SignLogAsync(user)).Data["Logins"]!.GetValue<int>());
        Assert.Equal(2101, (await client.ClaimAsync(user, "2")).Code);

        // Videos on 10, 12 and 13 March make three days: the gap neither counts nor resets.
        // Milestone 2 was refused at two days and opens at three, so its ID is not its day count.
        _server.Clock.Advance(TimeSpan.FromDays(1));
        await client.WatchedVideoAsync(user, ad++);
        var three = (await client.ClaimAsync(user, "2")).Data;
        Assert.Equal(3, three["Logins"]!.GetValue<int>());
        Assert.Equal(1, Item(three, 2)["State"]!.GetValue<int>());

        Assert.Equal(2103, (await client.ClaimAsync(user, "99")).Code);
    }
}

public sealed class SigninTestsOnSqlite() : SigninTests(Store.Sqlite);

/// <summary>
/// SkippedForStore.Reason looks for the interface on this class. Without it, a missing connection
/// string would make InitializeAsync throw instead of skipping the tests.
/// </summary>
public sealed class SigninTestsOnPostgres() : SigninTests(Store.Postgres), INeedsPostgres;
