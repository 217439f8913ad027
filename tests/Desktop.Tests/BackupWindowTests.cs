/*
 * Drives the real program through its backups, once through the offer in the window and once
 * through the command-line flags. Each test works in a fresh temporary folder and builds its state
 * step by step with separate runs of the program, so the order of the runs matters: each one
 * leaves the save and the backups that the next one reads. Results are checked by exit code, by
 * the text printed and by dumping the preferences afterwards.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Backups around the real program: the offer at start after a kill and a damaged save, and the flags.</summary>
public class BackupWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Reduces a dump to thirteen strings, the coins and then item levels 0 to 11, with "-" for a
    /// missing key, so that two boards can be compared element by element.
    /// </summary>
    private static string[] Board(System.Text.Json.JsonElement prefs) =>
        new[] { "_COIN" }.Concat(Enumerable.Range(0, 12).Select(n => "game_item_level" + n))
            .Select(k => prefs.TryGetProperty(k, out var v) ? v.ToString() : "-").ToArray();

    /// <summary>
    /// Overwrites the first 200 bytes in place; FileMode.Open keeps the rest of the file and its
    /// length, and throws if there is no save to damage.
    /// </summary>
    private static void Corrupt(string file)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.Write);
        f.Write(System.Text.Encoding.ASCII.GetBytes(new string('x', 200)));
    }

    [DisplayFact]
    public void After_a_kill_and_a_damaged_save_the_start_offers_the_newest_backup_and_a_decline_deletes_nothing()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        GameProcess.SeedReturningPlayer(data);
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllText(script, "waitfor gmButtonBuy\ntap gmButtonBuy\ntap gmButtonBuy\ndrag item0 item1\nwait 1\nquit\n");
        Assert.Equal(0, GameProcess.Run(Limit, "--data-dir", data, "--editor", "--script", script).Code);
        // What the restore at the end must bring back: the board as the first session left it.
        var atBackup = Board(GameProcess.DumpPrefs(data));

        // The next session starts (its start backup holds the board above), plays, and is killed.
        var backups = Path.Combine(data, "backups");
        int before = Directory.GetFiles(backups, "prefs-*.db").Length;
        // This script has no quit and waits for ten minutes, so the session is still running when
        // it is killed.
        File.WriteAllText(script, "waitfor gmButtonBuy\ntap gmButtonBuy\ntap gmButtonBuy\nwait 600\n");
        using (var p = GameProcess.Start("--data-dir", data, "--editor", "--script", script))
        {
            // A file more than before means the start backup exists; killing earlier could leave
            // no backup of this board to offer.
            var sw = Stopwatch.StartNew();
            while (Directory.GetFiles(backups, "prefs-*.db").Length == before && sw.Elapsed < Limit) Thread.Sleep(50);
            // Leaves the script time to tap, so that play can move on from the backed-up board
            // before the kill.
            Thread.Sleep(1500);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        Corrupt(Path.Combine(data, "prefs.db"));

        // With no window to ask in, the dump fails with code 2 and names the flag that restores
        // the newest backup.
        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--dump-prefs");
        Assert.Equal(2, code);
        Assert.Contains("--restore-backup 1", err);

        // Declining ends the program with code 2 and leaves the damaged save in place, which is
        // why the next run can make the same offer again.
        File.WriteAllText(script, "waitfor gmButtonDeclineBackup\ntap gmButtonDeclineBackup\nwait 5\n");
        (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--editor", "--script", script);
        Assert.Equal(2, code);
        Assert.Contains("cannot open the saved game", err);
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));

        // After the restore the same run goes on into the game: the script reaches its quit only
        // once gmButtonBuy appears.
        File.WriteAllText(script, "waitfor gmButtonRestoreBackup\ntap gmButtonRestoreBackup\nwaitfor gmButtonBuy\nquit\n");
        (code, var output, err) = GameProcess.Run(Limit, "--data-dir", data, "--editor", "--script", script);
        Assert.True(code == 0, err);
        Assert.Contains("restored the backup", output);
        Assert.Equal(atBackup, Board(GameProcess.DumpPrefs(data)));
        // The damaged file (and the log beside it) is kept for whoever looks into it.
        Assert.Single(Directory.GetFiles(data, "prefs.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }

    [Fact]
    public void The_flags_list_and_restore_and_a_restore_refuses_while_the_game_runs()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var (code, output, _) = GameProcess.Run(Limit, "--data-dir", data, "--list-backups");
        Assert.Equal(0, code);
        Assert.Contains("no backups", output);

        var save = Path.Combine(dir, "save.json");
        // The coins and the level set here come back in the listing below as "coins 777  level
        // 12".
        File.WriteAllText(save, """{"_COIN": {"type": "string", "value": "777"}, "_current_level": {"type": "int", "value": 12}}""");
        Assert.Equal(0, GameProcess.Run(Limit, "--data-dir", data, "--import-save", save).Code);
        File.WriteAllText(save, """{"_COIN": {"type": "string", "value": "5"}}""");
        Assert.Equal(0, GameProcess.Run(Limit, "--data-dir", data, "--import-save", save).Code);

        // Each import backed the store up first: the empty one, then the one with 777 coins.
        (code, output, _) = GameProcess.Run(Limit, "--data-dir", data, "--list-backups");
        var lines = output.TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        // The newest backup is number 1, so the store with 777 coins comes before the empty one;
        // with two backups, 3 is the first number that does not exist.
        Assert.Matches(@"^ 1  \d{4}-\d\d-\d\d \d\d:\d\d:\d\d UTC  coins 777  level 12  prefs-", lines[0]);

        (code, _, var err) = GameProcess.Run(Limit, "--data-dir", data, "--restore-backup", "3");
        Assert.Equal(2, code);
        Assert.Contains("there is no backup 3", err);

        // Holding game.lock open with no sharing stands in for a running game, and the restore
        // then stops with code 4.
        using (new FileStream(Path.Combine(data, "game.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--restore-backup", "1");
            Assert.Equal(4, code);
            Assert.Equal($"the game is already running on the data directory {data}", err.Trim());
        }
        // Still the second import's 5 coins: neither refused restore changed the store.
        Assert.Equal("5", GameProcess.DumpPrefs(data).GetProperty("_COIN").GetString());

        Assert.Equal(0, GameProcess.Run(Limit, "--data-dir", data, "--restore-backup", "1").Code);
        Assert.Equal("777", GameProcess.DumpPrefs(data).GetProperty("_COIN").GetString());
    }
}
