/*
 * Sends a known mix of traffic to a fresh server and checks the figures that its metrics endpoint
 * then reports. Sample and Sum parse the Prometheus text; both are public and static, and Sum also
 * serves the database outage test. The traffic test runs against both stores through the two
 * sealed subclasses. Its exact counts rely on a server started for that test alone, so any added
 * request to a checked endpoint changes the expected numbers.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Server.Tests;

/// <summary>/metrics in Prometheus text: requests by endpoint and status with durations, and the server's own counts.</summary>
public abstract class MetricsTests(Store store) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>The value of the one sample of <paramref name="name"/> whose labels include all of <paramref name="labels"/>.</summary>
    public static double Sample(string text, string name, params string[] labels)
    {
        // The name must be followed by a brace or a space, so that asking for one metric does not
        // also match a longer name that begins with it, such as one ending in _count.
        var lines = text.Split('\n').Where(l => l.StartsWith(name + "{", StringComparison.Ordinal) || l.StartsWith(name + " ", StringComparison.Ordinal))
            .Where(l => labels.All(label => l.Contains(label, StringComparison.Ordinal))).ToList();
        // No match and several matches both fail, with the whole text in the message, so a test
        // can't read a wrong series unnoticed.
        Assert.True(lines.Count == 1, $"{name} {string.Join(",", labels)}: {lines.Count} samples in\n{text}");
        // The value is what follows the last space. The invariant culture keeps the decimal point
        // from depending on the machine's locale.
        return double.Parse(lines[0][(lines[0].LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>All samples of <paramref name="name"/> added up.</summary>
    public static double Sum(string text, string name) =>
        text.Split('\n').Where(l => l.StartsWith(name + "{", StringComparison.Ordinal) || l.StartsWith(name + " ", StringComparison.Ordinal))
            .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));

    [StoreFact]
    public async Task Traffic_shows_up_as_requests_credits_withdrawals_and_refusals()
    {
        var client = _server.Client;
        var user = TestServer.NewUser();
        Assert.Equal(0, (await client.WatchedVideoAsync(user, 1)).Code);
        Assert.Equal(2001, (await client.WatchedVideoAsync(user, 1)).Code);
        Assert.True((await client.RewardGuideAsync(user, 1)).InlineData["HasReward"]!.GetValue<bool>());
        var openId = (await client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user }))["openid"]!.GetValue<string>();
        var transfer = new JsonObject { ["userId"] = user, ["openId"] = openId, ["nickname"] = "n", ["request_id"] = "tap-1" };
        Assert.Equal(0, (await client.PostSdkAsync("sdk/transfer", transfer.DeepClone().AsObject()))["Code"]!.GetValue<int>());
        // A retry of the same tap is answered but pays nothing, and counts as nothing.
        Assert.Equal(0, (await client.PostSdkAsync("sdk/transfer", transfer.DeepClone().AsObject()))["Code"]!.GetValue<int>());

        using var answer = await client.Http.GetAsync("metrics");
        var text = await answer.Content.ReadAsStringAsync();
        Assert.StartsWith("text/plain", answer.Content.Headers.ContentType!.ToString());

        // Both video requests count here, as a refusal with code 2001 still goes out as HTTP 200.
        // The credit counter below tells them apart and stays at 1.
        Assert.Equal(2, Sample(text, "http_requests_received_total", "endpoint=\"Api/RedPacket\"", "code=\"200\"", "method=\"POST\""));
        Assert.Equal(2, Sample(text, "http_request_duration_seconds_count", "endpoint=\"Api/RedPacket\"", "code=\"200\""));
        // Multiline lets the anchor match at the start of any line, not just at the start of the
        // text.
        Assert.Matches(new Regex("^http_request_duration_seconds_bucket\\{.*endpoint=\"Api/RedPacket\".*le=\"0\\.001\".*\\} \\d+", RegexOptions.Multiline), text);
        Assert.Equal(1, Sample(text, "harvest_credits_total", "kind=\"video\""));
        // Amounts are counted in hundredths of a yuan: 0.50 for the video is 50, and 5.00 for the
        // guide is 500.
        Assert.Equal(50, Sample(text, "harvest_credited_fen_total", "kind=\"video\""));
        Assert.Equal(500, Sample(text, "harvest_credited_fen_total", "kind=\"guide\""));
        Assert.Equal(1, Sample(text, "harvest_withdrawals_total"));
        Assert.Equal(165, Sample(text, "harvest_withdrawn_fen_total")); // 30 % of 5.50
        Assert.Equal(1, Sample(text, "harvest_refusals_total", "endpoint=\"Api/RedPacket\"", "code=\"2001\"", "reason=\"ad id already credited\""));
    }
}

public sealed class MetricsTestsOnSqlite() : MetricsTests(Store.Sqlite);

public sealed class MetricsTestsOnPostgres() : MetricsTests(Store.Postgres), INeedsPostgres;
