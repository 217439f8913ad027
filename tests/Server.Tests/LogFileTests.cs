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
            using (var provider = new Hosting.FileLoggerProvider(path, TimeProvider.System, limit))
            {
                var log = provider.CreateLogger("Server");
                for (var i = 0; i < 2_000; i++) log.LogWarning("{Line} {Index}", line, i); // about 0.5 MB
            }
            Assert.InRange(new FileInfo(path).Length, 1, limit);
            Assert.InRange(new FileInfo(path + ".1").Length, limit / 2, limit);
            Assert.Contains("x 1999", File.ReadAllText(path));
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
        var credit = client.NestedBody(new System.Text.Json.Nodes.JsonObject { ["userId"] = "u-access", ["customAdId"] = 1, ["rt"] = 2 });
        Assert.Equal(0, (await client.PostAsync("Api/RedPacket", credit)).Code);
        var auth = await client.PostSdkAsync("wechat/sdk/authorize", new System.Text.Json.Nodes.JsonObject { ["userId"] = "u-access" });
        var token = auth["access_token"]!.GetValue<string>();
        await client.GetJsonAsync($"wechat/sns/userinfo?access_token={token}&openid={auth["openid"]}");
        using (await client.Http.GetAsync("nothing%0A2027-01-01 fail Server: forged")) { }
        await server.StopAsync();

        var log = await File.ReadAllLinesAsync(Path.Combine(server.DataDir, "server.log"));
        Directory.Delete(server.DataDir, recursive: true);
        var access = log.Where(l => l.Contains(" Server.Access: ")).ToList();
        Assert.Equal(4, access.Count);
        Assert.Matches(@" Server\.Access: POST /Api/RedPacket 200 \d+(\.\d+)? ms$", access[0]);
        Assert.Matches(@" Server\.Access: GET /wechat/sns/userinfo 200 ", access[2]);
        Assert.Contains("GET /nothing?2027-01-01 fail Server: forged 404", access[3]);
        Assert.DoesNotContain(log, l => l.StartsWith("2027-01-01", StringComparison.Ordinal));
        foreach (var secret in new[] { token, TestServer.Key, credit[10..40] })
            Assert.DoesNotContain(log, l => l.Contains(secret, StringComparison.Ordinal));
    }
}
