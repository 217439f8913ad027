using System.Text;

namespace Desktop.Tests;

/// <summary>Log-out in the real program: afterwards no file of the data folder holds the player, and the next start logs in again.</summary>
public class LogOutTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>Every file of the folder (relative paths) whose bytes hold one of the texts as UTF-8; while the game runs, its lock files are passed over.</summary>
    private static List<string> FilesHolding(string dir, params string[] texts) => FilesHolding(dir, false, texts);

    private static List<string> FilesHolding(string dir, bool running, params string[] texts)
    {
        var needles = texts.Select(Encoding.UTF8.GetBytes).ToArray();
        var found = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            byte[] bytes;
            try
            {
                using var fs = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            catch (IOException) when (running && f.EndsWith(".lock", StringComparison.Ordinal))
            {
                continue;
            }
            if (needles.Any(n => bytes.AsSpan().IndexOf(n) >= 0)) found.Add(Path.GetRelativePath(dir, f));
        }
        return found;
    }

    [DisplayFact]
    public void After_a_log_out_no_file_holds_the_open_id_or_nickname_no_backup_is_listed_and_the_next_start_logs_in()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "s.txt");

        // A first start: WeChat login, then the newcomer guide to its end.
        File.WriteAllText(script, "waitfor gmButtonWeChatLogin\ntap Login/gmButtonSelect\ntap gmButtonWeChatLogin\n"
            + "waitfor sdkAuthConfirm\ntap sdkAuthConfirm\nwaitfor Guide1/gmButtonStart\ntap Guide1/gmButtonStart\n"
            + "tap gmButtonBuy\ndrag item1 item0\nwait 1\nquit\n");
        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--script", script);
        Assert.True(code == 0, err);
        var prefs = GameProcess.DumpPrefs(data);
        var openId = prefs.GetProperty("_weChatOpenId").GetString()!;
        var nickname = prefs.GetProperty("_nickname").GetString()!;
        Assert.Equal(1, prefs.GetProperty("_guide_1").GetInt32());

        // The next start backs the save up; its player logs out.
        File.WriteAllText(script, "waitfor gmButtonBuy\nwait 1\ntap Home/gmButtonAvatar\ntap gmButtonLogout\n"
            + "tap LogOut/gmFrame/gmButtonSelect\ntap gmButtonLogOut\nwait 60\n");
        using (var p = GameProcess.Start("--data-dir", data, "--script", script))
        {
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            // The game's own files and the embedded server's hold the player until the log-out.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!FilesHolding(data, true, openId).Any(f => f.StartsWith("backups", StringComparison.Ordinal)) && sw.Elapsed < Limit) Thread.Sleep(100);
            var before = FilesHolding(data, true, openId);
            Assert.Contains(before, f => f.StartsWith("backups", StringComparison.Ordinal));
            Assert.Contains(before, f => f.StartsWith("logs", StringComparison.Ordinal));
            Assert.Contains(before, f => f.StartsWith("server", StringComparison.Ordinal));
            Assert.True(p.WaitForExit(Limit), "the log-out did not quit");
            Assert.True(p.ExitCode == 0, stderr.Result);
        }
        Assert.Empty(FilesHolding(data, openId, nickname));
        (code, var listed, err) = GameProcess.Run(Limit, "--data-dir", data, "--list-backups");
        Assert.True(code == 0, err);
        Assert.Contains("no backups", listed);

        // The game goes on: the next start asks for a login, and still keeps nothing of the old player.
        File.WriteAllText(script, "waitfor gmButtonWeChatLogin\nwait 1\nquit\n");
        (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--script", script);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("script line", err, StringComparison.Ordinal);
        Assert.Empty(FilesHolding(data, openId, nickname));
        Assert.False(GameProcess.DumpPrefs(data).TryGetProperty("_weChatOpenId", out _));
    }

    [Fact]
    public void A_log_out_cut_short_by_a_kill_is_finished_at_the_next_start()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        GameProcess.SeedReturningPlayer(data);
        GameProcess.SeedReturningPlayer(data);
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        File.WriteAllText(Path.Combine(data, "logs", "game-2026-06-01.log"), "用户信息:{\"openid\":\"o-window-test-player\"}\n");
        Assert.NotEmpty(FilesHolding(data, "o-window-test-player"));
        // What the log-out writes first, before it wipes anything.
        File.WriteAllText(Path.Combine(data, Desktop.LogOutWipe.MarkerFile), "");

        var (code, listed, err) = GameProcess.Run(Limit, "--data-dir", data, "--list-backups");
        Assert.True(code == 0, err);
        Assert.Contains("no backups", listed);
        Assert.Empty(FilesHolding(data, "o-window-test-player", "窗口测试"));
        Assert.False(File.Exists(Path.Combine(data, Desktop.LogOutWipe.MarkerFile)));
        Assert.False(GameProcess.DumpPrefs(data).TryGetProperty("_weChatOpenId", out _));
    }
}
