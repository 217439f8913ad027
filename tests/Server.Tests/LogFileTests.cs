/*
 * Checks what ends up in server.log: its size, its access lines and its audit lines. The rollover
 * test writes through the file logger provider alone, while the other two send known requests one
 * after another to a real server. Those two stop the server before reading the file, then compare
 * lines by position, so the order of the requests in each test is part of what it expects. Both
 * also search the whole log for values that must not be written anywhere.
 */
using Microsoft.Extensions.Logging;

namespace Server.Tests;

public sealed class LogFileTests
{
    [Fact]
    public void A_running_log_rolls_over_by_size_and_keeps_one_old_file()
    {
        var dir = TestServer.NewDataDir();
        try
        {
            var path = Path.Combine(dir, "server.log");
            const long limit = 64 * 1024;
            var line = new string('x', 200);
            // The block disposes the provider before the files are measured, so nothing is still
            // being written to them.
            using (var provider = new Hosting.FileLoggerProvider(path, TimeProvider.System, limit))
            {
                var log = provider.CreateLogger("Server");
                // At more than 200 bytes a line this is over 400,000 bytes against a limit of
                // 65,536, so the file has to roll over several times and not just once.
                for (var i = 0; i < 2_000; i++) log.LogWarning("{Line} {Index}", line, i); // about 0.5 MB
            }
            Assert.InRange(new FileInfo(path).Length, 1, limit);
            // The lower bound of 32,768 shows that a file is filled well before it is set aside.
            Assert.InRange(new FileInfo(path + ".1").Length, limit / 2, limit);
            Assert.Contains("x 1999", File.ReadAllText(path));
            // Several rollovers but two files in all: each new old file has to replace the one
            // before.
            Assert.Equal(2, Directory.GetFiles(dir, "server.log*").Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>One access line per request, with nothing in it a client could use or forge.</summary>
public sealed class AccessLogTests
{
    [Fact]
    public async Task Each_request_is_one_line_without_body_token_or_key()
    {
        var server = await TestServer.StartAsync(Store.Sqlite);
        var client = server.Client;
        await client.AnnounceAsync("u-access", 1);
        // Kept in a variable because a slice of this body is searched for in the log below.
        var credit = client.NestedBody(new System.Text.Json.Nodes.JsonObject { ["userId"] = "u-access", ["customAdId"] = 1, ["rt"] = 2 });
        Assert.Equal(0, (await client.PostAsync("Api/RedPacket", credit)).Code);
        var auth = await client.PostSdkAsync("wechat/sdk/authorize", new System.Text.Json.Nodes.JsonObject { ["userId"] = "u-access" });
        var token = auth["access_token"]!.GetValue<string>();
        await client.GetJsonAsync($"wechat/sns/userinfo?access_token={token}&openid={auth["openid"]}");
        // The %0A decodes to a line break. If the path were logged as decoded, the rest would
        // start a line of its own that looks like a genuine entry.
        using (await client.Http.GetAsync("nothing%0A2027-01-01 fail Server: forged")) { }
        await server.StopAsync();

        var log = await File.ReadAllLinesAsync(Path.Combine(server.DataDir, "server.log"));
        Directory.Delete(server.DataDir, recursive: true);
        var access = log.Where(l => l.Contains(" Server.Access: ")).ToList();
        Assert.Equal(5, access.Count);
        Assert.Matches(@" Server\.Access: POST /sdk/ad/complete 200 ", access[0]);
        Assert.Matches(@" Server\.Access: POST /Api/RedPacket 200 \d+(\.\d+)? ms$", access[1]);
        // The status follows the path directly, so the query string, which carried the access
        // token, was left out.
        Assert.Matches(@" Server\.Access: GET /wechat/sns/userinfo 200 ", access[3]);
        // The line break has become a question mark, which keeps the whole path on the one access
        // line.
        Assert.Contains("GET /nothing?2027-01-01 fail Server: forged 404", access[4]);
        Assert.DoesNotContain(log, l => l.StartsWith("2027-01-01", StringComparison.Ordinal));
        foreach (var secret in new[] { token, TestServer.Key, credit[10..40] })
            Assert.DoesNotContain(log, l => l.Contains(secret, StringComparison.Ordinal));
    }
}

/// <summary>Every movement of money is one line of the audit log, with nothing in it that pays again or opens an envelope.</summary>
public sealed class AuditLogTests
{
    [Fact]
    public async Task Each_credit_and_withdrawal_is_one_line_with_user_amount_kind_and_reference()
    {
        var server = await TestServer.StartAsync(Store.Sqlite);
        var client = server.Client;
        var user = TestServer.NewUser();
        // Collects, as the test goes on, each value that must not show up in the log: keys, the ad
        // signature, the gate token and the access token.
        var secrets = new List<string> { TestServer.Key, EnvelopeClient.DefaultAdSecret };

        var adId = EnvelopeClient.AdId(user, 1);
        secrets.Add(EnvelopeClient.Sign(user + "|" + adId));
        Assert.Equal(0, (await client.WatchedVideoAsync(user, 1)).Code);
        Assert.Equal(2001, (await client.WatchedVideoAsync(user, 1)).Code); // refused: moves nothing
        Assert.Equal(0, (await client.RedPacketAsync(user, 1, 0)).Code);
        for (var index = 1; index <= 3; index++) await client.RewardGuideAsync(user, index);
        // Index 1 was paid in the loop above, so this call must add no audit line.
        await client.RewardGuideAsync(user, 1); // no reward the second time
        var gate = client.Stamped(new System.Text.Json.Nodes.JsonObject { ["phoneId"] = user, ["gateNumber"] = 4 }, server.Clock.NowMs);
        secrets.Add(gate["token"]!.GetValue<string>());
        Assert.Equal(0, (await client.PostAsync("biz/reward", gate.ToJsonString())).Code);
        Assert.Equal(0, (await client.ClaimAsync(user, "1")).Code);
        var auth = await client.PostSdkAsync("wechat/sdk/authorize", new System.Text.Json.Nodes.JsonObject { ["userId"] = user });
        secrets.Add(auth["access_token"]!.GetValue<string>());
        var tap = new System.Text.Json.Nodes.JsonObject { ["userId"] = user, ["openId"] = auth["openid"]!.GetValue<string>(), ["request_id"] = "tap-7" };
        // Both calls send a copy of the same object with the same request_id, so the second is a
        // retry and not a new withdrawal.
        Assert.Equal(0, (await client.PostSdkAsync("sdk/transfer", tap.DeepClone().AsObject()))["Code"]!.GetValue<int>());
        Assert.Equal(0, (await client.PostSdkAsync("sdk/transfer", tap.DeepClone().AsObject()))["Code"]!.GetValue<int>()); // a retry pays nothing
        // The amount is taken from the server's own record, without its currency sign, so the
        // expected line need not repeat the withdrawal rule. Single also fails if the retry was
        // recorded as a second withdrawal.
        var withdrawn = (await client.WithdrawLogAsync(user)).Data.AsArray().Single()!["Amount"]!.GetValue<string>().TrimEnd('元');
        await server.StopAsync();

        var log = await File.ReadAllLinesAsync(Path.Combine(server.DataDir, "server.log"));
        Directory.Delete(server.DataDir, recursive: true);
        // The marker " Server.Audit: " is 15 characters long, so the slice drops the log prefix
        // and keeps just the message.
        var audit = log.Where(l => l.Contains(" Server.Audit: ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(" Server.Audit: ", StringComparison.Ordinal) + 15)..]).ToList();
        // Compares the full list in order. The refused video, the repeated guide and the retried
        // transfer would each show up here as an extra line.
        Assert.Equal(
        [
            $"video user {user} 0.50 yuan ad {adId}",
            $"level_unlock user {user} 0.10 yuan -",
            $"guide user {user} 5.00 yuan index 1",
            $"guide user {user} 5.00 yuan index 2",
            $"guide user {user} 5.00 yuan index 3",
            $"gate user {user} 0.34 yuan gate 4",
            $"signin user {user} 0.50 yuan item 1",
            $"withdrawal user {user} -{withdrawn} yuan request tap-7",
        ], audit);
        foreach (var secret in secrets)
            Assert.DoesNotContain(log, l => l.Contains(secret, StringComparison.Ordinal));
    }
}
