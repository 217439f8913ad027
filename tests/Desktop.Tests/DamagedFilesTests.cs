/*
 * Each test puts a damaged, locked or full file where the game keeps its data, runs the game as a
 * separate process through GameProcess, and judges it from outside by exit code, stderr and what
 * is left on disk. A fresh temporary folder per test keeps the cases apart. The tests marked
 * DisplayFact play a small script in a real window and are skipped where there is no display.
 */
using Microsoft.Data.Sqlite;

namespace Desktop.Tests;

/// <summary>Damaged, shared and full files around the save: one clear sentence, never a crash, nothing deleted.</summary>
public class DamagedFilesTests
{
    /// <summary>
    /// Upper bound for one run; GameProcess.Run kills the process and throws when it is exceeded,
    /// so a hang fails the test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // import file → the key the refusal names
    [Theory]
    [InlineData("""{"LIngots": {"type": "float", "value": 1e39}}""", "\"LIngots\"")]
    [InlineData("""{"LIngots": {"type": "float", "value": 1e400}}""", "\"LIngots\"")]
    [InlineData("""{"_COIN": {"type": "string", "value": "1"}, "_COIN": {"type": "string", "value": "2"}}""", "\"_COIN\": the key is given twice")]
    public void Import_refuses_what_the_store_cannot_hold_and_export_still_works(string file, string named)
    {
        // The data folder is not created here, so the import also has to cope with a first start.
        // 1e39 is a valid double but above the largest float (about 3.4e38), while 1e400 overflows
        // even a double.
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var save = Path.Combine(dir, "save.json");
        File.WriteAllText(save, file);
        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--import-save", save);
        Assert.Equal(2, code);
        Assert.Contains(named, err);
        Assert.Equal(0, GameProcess.Run(Limit, "--data-dir", data, "--export-save", Path.Combine(dir, "out.json")).Code);
        // An empty dump proves the refusal is all or nothing: with the doubled key, not even the
        // first "_COIN" value was stored.
        Assert.Empty(GameProcess.DumpPrefs(data).EnumerateObject());
    }

    [Fact]
    public void Rows_written_by_another_program_never_stop_dump_or_export()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Pooling is off so that disposing the connection really closes the file before the game
        // process opens it.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // SQLite accepts NULL in a TEXT primary key, and the literal 9e999 overflows to
            // infinity. So two rows have no usable key or value, and only 'ok' is an ordinary one.
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY, type INTEGER, ivalue INTEGER, fvalue REAL, svalue TEXT);" +
                              "INSERT INTO prefs VALUES (NULL,0,1,NULL,NULL), ('inf',1,NULL,9e999,NULL), ('ok',0,3,NULL,NULL);";
            cmd.ExecuteNonQuery();
        }
        var prefs = GameProcess.DumpPrefs(data);
        // The two odd rows are left out of the dump while the good row survives, so one bad row
        // does not hide the others.
        Assert.Equal(["ok"], prefs.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, GameProcess.Run(Limit, "--data-dir", data, "--export-save", Path.Combine(dir, "out.json")).Code);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_directory_says_so_and_exits()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The first copy: the lock held as the running game holds it.
        using (new FileStream(Path.Combine(data, "game.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // FileShare.None makes the second open of game.lock fail while this block runs. The
            // refusal has its own exit code, 4, and the sentence must be the whole of stderr.
            var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--editor");
            Assert.Equal(4, code);
            Assert.Equal($"the game is already running on the data directory {data}", err.Trim());
        }
        // The stream is disposed by now, and the lock file left on disk does not block a later
        // run: what counts is the open handle.
        Assert.Equal(0, GameProcess.Run(Limit, "--data-dir", data, "--dump-prefs").Code);
    }

    [DisplayFact]
    public void Two_real_copies_keep_one_save()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "play.txt");
        // The 60 second wait keeps the first copy alive, and so holding the folder, while the
        // second one is tried.
        File.WriteAllText(script, "waitfor gmButtonBuy\ntap gmButtonBuy\nwait 60\nquit\n");
        using var first = GameProcess.Start("--data-dir", data, "--editor", "--script", script);
        try
        {
            // The appearance of prefs.db is taken as the sign that the first copy has got hold of
            // the folder; starting the second copy earlier would leave open which of them wins.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(data, "prefs.db")) && sw.Elapsed < Limit) Thread.Sleep(50);
            var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data);
            Assert.Equal(4, code);
            Assert.Contains("already running", err);
        }
        finally
        {
            // The script would go on waiting, so the first copy is killed, also when an assertion
            // failed. Kill only requests the end, hence the wait after it.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }

    [DisplayFact]
    public void A_garbage_server_database_is_left_alone_and_the_game_plays_without_the_server()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "server"));
        var db = Path.Combine(data, "server", "server.db");
        // The cast keeps the low byte, so the pattern runs 0, 37, 74 and wraps at i = 7 (259
        // becomes 3). It does not begin with the SQLite header text, so the file cannot pass for a
        // database.
        var garbage = Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray();
        File.WriteAllBytes(db, garbage);
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllText(script, "waitfor gmButtonBuy\ntap gmButtonBuy\nwait 1\nquit\n");
        // Without --editor the run below needs a player who is already logged in, or the buy
        // button the script waits for would not come up.
        GameProcess.SeedReturningPlayer(data);

        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--script", script);
        Assert.True(code == 0, err);
        Assert.Contains("the game server in", err);
        // A byte for byte comparison shows that the file was neither repaired, replaced nor
        // emptied.
        Assert.Equal(garbage, File.ReadAllBytes(db));
        // The single tap was counted and stored, so play really went on without the server.
        Assert.Equal(1, GameProcess.DumpPrefs(data).GetProperty("_buy_times").GetInt32());
    }

    [DisplayFact("/dev/full")]
    public void A_full_disk_under_the_log_does_not_crash_play_or_exit()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var logs = Path.Combine(data, "logs");
        Directory.CreateDirectory(logs);
        // Writes to /dev/full fail with "no space left". Tomorrow's log name is linked too, so a
        // run that crosses midnight still meets the full disk.
        foreach (var day in new[] { DateTime.Now, DateTime.Now.AddDays(1) })
            File.CreateSymbolicLink(Path.Combine(logs, $"game-{day:yyyy-MM-dd}.log"), "/dev/full");
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllText(script, "waitfor gmButtonBuy\ntap gmButtonBuy\nwait 1\nquit\n");

        var (code, _, err) = GameProcess.Run(Limit, "--data-dir", data, "--editor", "--script", script);
        Assert.True(code == 0, err);
        Assert.Equal(1, GameProcess.DumpPrefs(data).GetProperty("_buy_times").GetInt32());
    }
}
