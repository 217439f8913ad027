using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Server.Tests;

public sealed class DurabilityTests
{
    [Fact]
    public async Task Data_survives_a_restart_on_the_same_directory()
    {
        var dir = TestServer.NewDataDir();
        var user = TestServer.NewUser();
        var clock = new ManualClock(new DateTimeOffset(2025, 5, 1, 12, 0, 0, TimeSpan.Zero));

        await using (var first = await TestServer.StartAsync(dir, clock))
        {
            var openId = (await first.Client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user }))["openid"]!.GetValue<string>();
            for (var i = 1; i <= 3; i++) await first.Client.RewardGuideAsync(user, i);
            await first.Client.RedPacketAsync(user, 2, 5);
            await first.Client.ClaimAsync(user, "1");
            await first.Client.PostSdkAsync("sdk/transfer", new JsonObject { ["userId"] = user, ["openId"] = openId, ["nickname"] = "n" });
        }

        await using var second = await TestServer.StartAsync(dir, clock, deleteOnDispose: true);
        var balance = (await second.Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>();
        Assert.Equal("11.10", balance); // 15.00 + 0.35 (video) + 0.50 (sign-in) - 4.75 (30 % of 15.85)
        var signin = (await second.Client.SignLogAsync(user)).Data;
        Assert.Equal(1, signin["Logins"]!.GetValue<int>());
        Assert.Equal(2102, (await second.Client.ClaimAsync(user, "1")).Code);
        Assert.Single((await second.Client.WithdrawLogAsync(user)).Data.AsArray());
        Assert.False((await second.Client.RewardGuideAsync(user, 1)).InlineData["HasReward"]!.GetValue<bool>());
        Assert.NotEqual(0, (await second.Client.RedPacketAsync(user, 2, 5)).Code);
    }

    [Fact]
    public async Task Credits_answered_before_a_kill_9_are_still_there()
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Server.dll");
        Assert.True(File.Exists(serverDll), "Server.dll is copied beside the tests");
        var dir = TestServer.NewDataDir();
        var user = TestServer.NewUser();

        // The test host runs under the dotnet muxer; use the same one for the server.
        var muxer = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(muxer)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { serverDll, "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--aes-key", TestServer.Key })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        string baseUrl;
        try
        {
            baseUrl = await ReadBaseUrlAsync(process);
            using var client = new EnvelopeClient(baseUrl, TestServer.Key);
            var total = "";
            for (var ad = 1; ad <= 20; ad++)
                total = (await client.RedPacketAsync(user, 2, ad)).Data["TotalRedPacket"]!.GetValue<string>();
            await client.RewardGuideAsync(user, 1);
            total = (await client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>();

            process.Kill(entireProcessTree: true); // SIGKILL: no shutdown code runs
            await process.WaitForExitAsync();

            await using var after = await TestServer.StartAsync(dir, deleteOnDispose: true);
            Assert.Equal(total, (await after.Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>());
            Assert.Equal(1, (await after.Client.SignLogAsync(user)).Data["Logins"]!.GetValue<int>());
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    private static async Task<string> ReadBaseUrlAsync(Process process)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("The server exited: " + await process.StandardError.ReadToEndAsync());
            var match = Regex.Match(line, @"Game server on (http://\S+/) ");
            if (match.Success) return match.Groups[1].Value;
        }
    }
}
