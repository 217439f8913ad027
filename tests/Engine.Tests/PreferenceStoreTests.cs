/*
 * Exercises PreferenceStore against real SQLite files in temporary directories, checking that
 * writes stay in memory until Save and that the file then holds exactly the saved state. Most
 * tests write through one store, then look at the result through a separate connection (OnDisk) or
 * a newly opened store, so a value still held only in memory can't pass for a saved one. Failure
 * cases are provoked by a throwing commit hook, a refusing trigger, hand-made rows and killed
 * child processes. The small static helpers open their own unpooled connections and share no state
 * with the store under test.
 */
using Tests.Shared;
using Engine.Storage;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Engine.Tests;

public class PreferenceStoreTests(ITestOutputHelper output)
{
    /// <summary>What another reader of the file sees: every row of the table, read through its own connection.</summary>
    private static Dictionary<string, object?> OnDisk(string file)
    {
        // Pooling is off so that disposing really closes the file handle, and read-only mode keeps
        // this check from creating or changing the file. It therefore throws if the store has not
        // yet created the file.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, ivalue, fvalue, svalue FROM prefs";
        var rows = new Dictionary<string, object?>();
        using var r = cmd.ExecuteReader();
        // The first non-null column in the order ivalue, fvalue, svalue gives the value, and a row
        // with none gives null. SQLite integers arrive as long and reals as double, so expected
        // values must be written as 5L or 1.25; a boxed int 5 would not be equal.
        while (r.Read())
            rows[r.GetString(0)] = !r.IsDBNull(1) ? r.GetInt64(1) : !r.IsDBNull(2) ? r.GetDouble(2) : r.IsDBNull(3) ? null : r.GetString(3);
        return rows;
    }

    private static string IntegrityCheck(string file)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void Writes_stay_off_the_disk_until_save_and_are_there_for_every_reader_after_it()
    {
        using var dir = new TempDir();
        var file = dir.File("data/prefs.db");
        using var store = new PreferenceStore(file);
        store.SetInt("coins", 5);
        store.SetFloat("ingots", 1.25f);
        store.SetString("name", "小明");

        Assert.Equal(5, store.GetInt("coins")); // the writer reads its own writes at once
        // An empty result rather than an SQL error also shows that the prefs table exists before
        // the first Save.
        Assert.Empty(OnDisk(file));

        store.Save();
        Assert.Equal(new Dictionary<string, object?> { ["coins"] = 5L, ["ingots"] = 1.25, ["name"] = "小明" }, OnDisk(file));
        // Opened while the first store is still open, so a save has to be readable without the
        // writer closing.
        using (var second = new PreferenceStore(file))
        {
            Assert.Equal(5, second.GetInt("coins"));
            Assert.Equal(1.25f, second.GetFloat("ingots"));
            Assert.Equal("小明", second.GetString("name"));
        }

        store.SetInt("coins", 6);
        store.DeleteKey("name");
        // An overwrite and a deletion are both pending here, so the file must still show the old
        // coin count and the deleted name.
        Assert.Equal(5L, OnDisk(file)["coins"]);
        Assert.True(OnDisk(file).ContainsKey("name"));
        store.Save();
        Assert.Equal(6L, OnDisk(file)["coins"]);
        Assert.False(OnDisk(file).ContainsKey("name"));
    }

    [Fact]
    public void Delete_all_empties_the_store_on_save_and_keeps_what_was_written_after_it()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using var store = new PreferenceStore(file);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();

        store.DeleteAll();
        Assert.False(store.HasKey("a"));
        Assert.Equal(2, OnDisk(file).Count); // not yet on disk

        // This write follows a pending DeleteAll, so Save has to clear the old rows first and then
        // insert; the reverse order would lose "after" as well.
        store.SetString("after", "x");
        store.Save();
        Assert.Equal(new Dictionary<string, object?> { ["after"] = "x" }, OnDisk(file));

        using var reopened = new PreferenceStore(file);
        Assert.Equal(new[] { "after" }, reopened.All().Keys);
    }

    /// <summary>
    /// The cases cover a fraction with no exact binary form, a tiny negative, both finite extremes
    /// and the smallest subnormal. Widening a float to the double of a REAL column is exact, so no
    /// bits need be lost on the way.
    /// </summary>
    public static TheoryData<float> Floats => new() { 0f, 1f / 3, -2.5e-8f, float.MaxValue, float.MinValue, float.Epsilon, 12345.678f };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_come_back_bit_for_bit(float value)
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using (var s = new PreferenceStore(file)) { s.SetFloat("f", value); s.Save(); }
        using var again = new PreferenceStore(file);
        // Comparing bit patterns rules out any rounding tolerance. The default 99 is not among the
        // cases, so a missing row can't pass as a match.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("f", 99)));
    }

    [Fact]
    public void Non_finite_floats_are_never_held_and_damaged_rows_read_as_absent()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using (var s = new PreferenceStore())
        {
            foreach (var f in new[] { float.PositiveInfinity, float.NegativeInfinity, float.NaN }) s.SetFloat("f", f);
            Assert.False(s.HasKey("f"));
        }
        // A table written by hand or by another program: SQLite lets a text primary key be NULL.
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Four of the five rows must be skipped: a NULL key, 9e999, which overflows to
            // infinity in SQLite, the type number 7, and a NULL type. Only 'ok' has a key, a known
            // type and a usable value.
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY, type INTEGER, ivalue INTEGER, fvalue REAL, svalue TEXT);" +
                              "INSERT INTO prefs VALUES (NULL,0,1,NULL,NULL), ('inf',1,NULL,9e999,NULL), ('odd',7,NULL,NULL,'x')," +
                              " ('untyped',NULL,1,NULL,NULL), ('ok',0,3,NULL,NULL);";
            cmd.ExecuteNonQuery();
        }
        using var again = new PreferenceStore(file);
        Assert.Equal(new[] { "ok" }, again.All().Keys);
        // The infinite row counts as absent, so the caller's default comes back rather than
        // infinity.
        Assert.Equal(7f, again.GetFloat("inf", 7f));
    }

    [Fact]
    public void A_failed_save_keeps_the_disk_as_it_was_and_rollback_restores_the_values()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using var store = new PreferenceStore(file);
        store.SetInt("coins", 5);
        store.SetString("name", "a");
        store.Save();

        store.SetInt("coins", 6);
        store.DeleteKey("name");
        store.SetInt("new", 1);
        // The hook throws inside Save, standing in for a full disk; Save must turn the IOException
        // into a PreferenceSaveException whose Reason is "disk full".
        store.BeforeCommit = () => throw new IOException("No space left on device");
        var e = Assert.Throws<PreferenceSaveException>(store.Save);
        Assert.Equal("disk full", e.Reason);
        // A failed save keeps the changes pending. Only Rollback drops them, returning to the last
        // successful save: coins 5, name "a" and no "new".
        Assert.True(store.HasPendingChanges);
        store.Rollback();
        Assert.Equal((5, "a", false), (store.GetInt("coins"), store.GetString("name"), store.HasKey("new")));

        // The hook is still set, so this save fails too. Rolling back a DeleteAll has to bring
        // back the whole set of keys, not just those written individually.
        store.DeleteAll();
        Assert.Throws<PreferenceSaveException>(store.Save);
        store.Rollback();
        Assert.Equal(new[] { "coins", "name" }, store.All().Keys.Order());
        Assert.Equal(new Dictionary<string, object?> { ["coins"] = 5L, ["name"] = "a" }, OnDisk(file));

        store.BeforeCommit = null;
        store.SetInt("coins", 7);
        store.Save();
        Assert.Equal(7L, OnDisk(file)["coins"]);
    }

    [Fact]
    public void A_save_refused_half_way_leaves_the_disk_as_it_was_and_the_next_save_works()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using var store = new PreferenceStore(file);
        store.SetInt("coins", 5);
        store.Save();
        // Another writer's rule refuses one row after the others of the same save were written.
        Exec(file, "CREATE TRIGGER refuse BEFORE INSERT ON prefs WHEN NEW.key = 'bad' BEGIN SELECT RAISE(ABORT, 'refused'); END");

        store.SetInt("coins", 6);
        store.SetInt("bad", 1);
        // RAISE(ABORT) undoes only the refused statement and leaves the transaction open, so the
        // store itself must roll back for coins to stay 5 on disk.
        Assert.Throws<PreferenceSaveException>(store.Save);
        Assert.Equal(new Dictionary<string, object?> { ["coins"] = 5L }, OnDisk(file));
        // Without this, "bad" would remain pending and be written by the next save once the
        // trigger is gone.
        store.Rollback();

        // Changing the schema from another connection needs the write lock, so this also fails if
        // the refused save left its transaction open.
        Exec(file, "DROP TRIGGER refuse");
        store.SetInt("coins", 7);
        // Deleting a key that was never stored must not upset the save.
        store.DeleteKey("missing");
        store.Save();
        store.SetString("name", "b");
        store.Save();
        Assert.Equal(new Dictionary<string, object?> { ["coins"] = 7L, ["name"] = "b" }, OnDisk(file));
    }

    private static void Exec(string file, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // held value, written value → whether the write is a change to save
    public static TheoryData<PrefValue, PrefValue, bool> Rewrites => new()
    {
        { new(PrefType.Int, 3, 0, null), new(PrefType.Int, 3, 0, null), false },
        { new(PrefType.Int, 3, 0, null), new(PrefType.Int, 4, 0, null), true },
        { new(PrefType.String, 0, 0, "3"), new(PrefType.String, 0, 0, "3"), false },
        { new(PrefType.Int, 0, 0, null), new(PrefType.String, 0, 0, ""), true },
        { new(PrefType.Float, 0, 1.5f, null), new(PrefType.Float, 0, 1.5f, null), false },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void Writing_back_the_held_value_is_no_change_to_save(PrefValue held, PrefValue written, bool change)
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using var store = new PreferenceStore(file);
        Put(store, held);
        store.Save();
        Put(store, written);
        // Type counts as well as content: going from Int 0 to String "" is a change although both
        // numeric fields are zero, while Int 3 over Int 3 is none.
        Assert.Equal(change, store.HasPendingChanges);
        store.Save();
        using var again = new PreferenceStore(file);
        Assert.Equal(written.Type, again.All()["x"].Type);
        Assert.Equal(written.Boxed, again.All()["x"].Boxed);

        // After a delete (one key or all of them) the same value is a change again.
        store.DeleteKey("x");
        Put(store, written);
        store.DeleteAll();
        // The pending DeleteAll will remove the row at the next save, so writing the same value
        // must be queued again; comparing it only with the saved value would lose it.
        Put(store, written);
        Assert.True(store.HasPendingChanges);
    }

    private static void Put(PreferenceStore s, PrefValue v)
    {
        // The key is always "x", so a second call overwrites the first. The default branch takes
        // strings, and the Rewrites rows of that type carry a non-null String.
        switch (v.Type)
        {
            case PrefType.Int: s.SetInt("x", v.Int); break;
            case PrefType.Float: s.SetFloat("x", v.Float); break;
            default: s.SetString("x", v.String!); break;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("丰收乐园 🍉")]
    [InlineData("it's; DROP TABLE prefs; --")]
    [InlineData("line\nbreak\0nul")]
    [InlineData("<color='red'>1.00元</color>")]
    public void Texts_and_keys_are_stored_verbatim(string text)
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using (var s = new PreferenceStore(file))
        {
            // The text is also part of the key, so quotes, line breaks and the embedded NUL must
            // survive in both columns. The next key is all digits, which must stay text.
            s.SetString("k:" + text, text);
            s.SetInt(int.MaxValue.ToString(), int.MinValue);
            s.Save();
        }
        using var again = new PreferenceStore(file);
        // The default "missing" tells a lost row from a stored empty string.
        Assert.Equal(text, again.GetString("k:" + text, "missing"));
        Assert.Equal(int.MinValue, again.GetInt(int.MaxValue.ToString()));
        Assert.Equal(2, again.All().Count);
    }

    [Fact]
    public void A_long_text_survives()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        // The numbers 0 to 48 repeat, giving about 280,000 characters, more than the largest
        // SQLite page can hold, so the value has to spill over several pages.
        var board = string.Join(",", Enumerable.Range(0, 100_000).Select(i => i % 49));
        using (var s = new PreferenceStore(file)) { s.SetString("board", board); s.Save(); }
        using var again = new PreferenceStore(file);
        Assert.Equal(board, again.GetString("board"));
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default_and_a_rewrite_changes_its_type()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using (var s = new PreferenceStore(file))
        {
            s.SetInt("x", 3);
            // No conversion takes place: the Int 3 read as a float gives the default 7, not 3.
            Assert.Equal(7f, s.GetFloat("x", 7));
            Assert.Equal("d", s.GetString("x", "d"));
            Assert.Equal(-1, s.GetInt("missing", -1));
            s.Save();
            s.SetString("x", "three");
            s.Save();
        }
        using var again = new PreferenceStore(file);
        Assert.Equal("three", again.GetString("x"));
        // The old integer must not show through after the type change; 0 is the default, not the
        // earlier 3.
        Assert.Equal(0, again.GetInt("x"));
        Assert.Equal(PrefType.String, again.All()["x"].Type);
    }

    [Fact]
    public void The_in_memory_store_behaves_the_same_without_a_file()
    {
        var s = new PreferenceStore();
        s.SetInt("a", 1);
        s.Save();
        s.DeleteAll();
        s.SetFloat("b", 2);
        s.Save();
        Assert.Null(s.FilePath);
        Assert.Equal(new[] { "b" }, s.All().Keys);
        // Saves are counted even when there is no file to write.
        Assert.Equal(2, s.SaveCount);
    }

    [Fact]
    public void A_commit_is_flushed_to_the_disk_after_it_and_closing_with_flushes_pending_keeps_every_save()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using (var store = new PreferenceStore(file))
        {
            store.SetInt("coins", 1);
            store.Save();
            // The flush may finish after Save has returned, so the counter is polled instead of
            // checked once.
            Assert.True(Poll.Until(() => store.LogFlushes > 0, TimeSpan.FromSeconds(30), intervalMs: 1), "the commit's log never reached the disk");
            // These saves run back to back and the store is disposed straight after the last, so
            // closing may meet flushes still outstanding; round 50 must survive all the same.
            for (int i = 2; i <= 50; i++)
            {
                store.SetInt("coins", i);
                store.Save();
            }
        }
        Assert.Equal("ok", IntegrityCheck(file));
        using var again = new PreferenceStore(file);
        Assert.Equal(50, again.GetInt("coins"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_killed_process_leaves_exactly_what_it_saved(bool saved)
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        using (var child = new ChildJob("prefs-once", file, saved ? "save" : "nosave"))
        {
            // Waiting for "ready" makes sure the child has done its work before the kill, so the
            // outcome depends only on whether it saved.
            child.WaitFor("ready", TimeSpan.FromSeconds(30));
            child.Kill();
        }
        Assert.Equal("ok", IntegrityCheck(file));
        using var store = new PreferenceStore(file);
        if (saved)
        {
            Assert.Equal(1234, store.GetInt("coins"));
            Assert.Equal("果园", store.GetString("name"));
        }
        else Assert.Empty(store.All());
    }

    [Fact]
    public void Killing_a_writer_at_random_moments_never_tears_a_save_or_loses_a_finished_one()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        int seed = Environment.TickCount;
        // Logging the seed lets the same delays be drawn again after a failure, though the child's
        // own timing still varies.
        output.WriteLine("kill moments drawn with seed " + seed);
        var random = new Random(seed);
        // The file is shared by all attempts, so the round on disk must grow from one kill to the
        // next.
        int lastRound = 0;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            int confirmed;
            int delay = random.Next(0, 120);
            using (var child = new ChildJob("prefs-writer", file))
            {
                confirmed = int.Parse(child.WaitFor("saved ", TimeSpan.FromSeconds(30))["saved ".Length..]);
                Poll.Pause(TimeSpan.FromMilliseconds(delay));
                child.Kill();
                // Lines printed between the first confirmation and the kill are drained here, and
                // the last "saved" line gives the highest round the child reported.
                while (child.Lines.TryTake(out var line))
                    if (line.StartsWith("saved ", StringComparison.Ordinal)) confirmed = int.Parse(line["saved ".Length..]);
            }

            Assert.Equal("ok", IntegrityCheck(file));
            using var store = new PreferenceStore(file);
            int round = store.GetInt("round");
            output.WriteLine($"kill after {delay} ms: {round} rounds on disk, {confirmed} confirmed");
            // The file may be ahead of the report, since the kill can fall between a commit and
            // its message: with 12 confirmed, 13 on disk is fine but 11 is a lost save.
            Assert.True(round >= confirmed, $"round {confirmed} was reported saved but the file holds {round}");
            Assert.True(round > lastRound);
            // The values checked from here on derive from the round number, so a mix of two rounds
            // exposes a torn save. At round 503 the text ends in 3 x's; at round 14 the key
            // "sometimes" must be absent.
            for (int k = 0; k < ChildProcesses.KeysPerSave; k++) Assert.Equal(round, store.GetInt($"k{k}"));
            Assert.Equal(round * 0.5f, store.GetFloat("half"));
            Assert.Equal("第" + round + "轮" + new string('x', round % 500), store.GetString("text"));
            Assert.Equal(round % 7 != 0, store.HasKey("sometimes"));
            lastRound = round;
        }
    }

    /// <summary>Every file in <paramref name="dir"/> (and below) whose bytes hold one of the texts, as UTF-8.</summary>
    internal static List<string> FilesHolding(string dir, params string[] texts)
    {
        var needles = texts.Select(t => System.Text.Encoding.UTF8.GetBytes(t)).ToArray();
        var found = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            byte[] bytes;
            // The store may still have these files open, so the sharing flags must allow its
            // writing and deleting; a stricter mode can make the open fail on Windows.
            using (var fs = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            if (needles.Any(n => bytes.AsSpan().IndexOf(n) >= 0)) found.Add(Path.GetFileName(f));
        }
        return found;
    }

    [Fact]
    public void A_wipe_leaves_no_deleted_value_in_the_files_and_the_store_goes_on_working()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.db");
        const string openId = "o-wiped-player-7f3a9c", nickname = "抹去的果农";
        using (var store = new PreferenceStore(file))
        {
            // Enough rows over several saves that the values sit in many pages and in the log.
            for (int round = 0; round < 5; round++)
            {
                // Later rounds overwrite the same 200 keys, so old versions of the values can
                // linger in freed space, not just in current rows.
                for (int i = 0; i < 200; i++) store.SetString("k" + i, openId + nickname + round + "." + i);
                store.SetString("_weChatOpenId", openId);
                store.SetString("_nickname", nickname);
                store.Save();
            }
            // Proves that the search does find the value before the wipe; without it the empty
            // results below would mean nothing.
            Assert.NotEmpty(FilesHolding(dir.PathName, openId));

            // No Save follows before the files are searched, so Wipe has to reach the disk by
            // itself, and with the store still open.
            store.Wipe();
            Assert.Empty(store.All());
            Assert.Empty(FilesHolding(dir.PathName, openId, nickname));

            store.SetString("after", "还在");
            store.Save();
        }
        // Searched again after closing, because closing can move log content into the database
        // file.
        Assert.Empty(FilesHolding(dir.PathName, openId, nickname));
        using (var again = new PreferenceStore(file))
        {
            Assert.Equal("还在", again.GetString("after"));
            Assert.Single(again.All());
        }
        Assert.Equal("ok", IntegrityCheck(file));
    }
}
