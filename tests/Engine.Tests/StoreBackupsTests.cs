/*
 * Checks StoreBackups against real files: which copies are kept, how they are ordered, and what a
 * restore or a full delete leaves behind. Each test works in its own temporary folder holding
 * prefs.db, which WriteStore fills and Corrupt damages. Backups are stamped from the _clock field,
 * so a test moves time by assigning it between calls. Take copies a store that is open, while
 * TakeFile works from the file.
 */
using Engine.Storage;
using Xunit;

namespace Engine.Tests;

/// <summary>Backups of the store on disk: rotation, checks, and a restore that never loses the store.</summary>
public sealed class StoreBackupsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hp-backups-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read through a lambda at the time of each call, so a change here also reaches a StoreBackups
    /// that was made earlier.
    /// </summary>
    private DateTime _clock = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that wrote nothing or left a file open does not fail here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string StoreFile => Path.Combine(_dir, "prefs.db");

    private StoreBackups Backups() => new(_dir) { UtcNow = () => _clock };

    /// <summary>
    /// Opens, saves and closes the store within the call, so the file is free for the backup,
    /// restore or damage that follows.
    /// </summary>
    private void WriteStore(string coins)
    {
        using var s = new PreferenceStore(StoreFile);
        s.SetString("_COIN", coins);
        s.Save();
    }

    private static void Corrupt(string file)
    {
        // FileMode.Open does not truncate, so the first 100 bytes are overwritten and anything
        // beyond them stays.
        using var f = new FileStream(file, FileMode.Open, FileAccess.Write);
        f.Write(System.Text.Encoding.ASCII.GetBytes(new string('x', 100)));
    }

    [Fact]
    public void Keeps_the_last_ten_and_the_newest_of_each_of_the_last_seven_days()
    {
        var backups = Backups();
        using var store = new PreferenceStore(StoreFile);
        // Three a day for twelve days.
        var taken = new List<DateTime>();
        for (int day = 0; day < 12; day++)
            for (int h = 0; h < 3; h++)
            {
                _clock = new DateTime(2026, 6, 1 + day, 8 + h, 0, 0, DateTimeKind.Utc);
                store.SetInt("n", day * 3 + h);
                store.Save();
                Assert.NotNull(backups.Take(store));
                taken.Add(_clock);
            }
        // Works the rule out independently of the class. Of 36 copies (n = 0 to 35) the last ten
        // are n = 26 to 35. The newest of each of the last seven days adds n = 17, 20 and 23,
        // since the other four days' newest are already among the ten; that makes 13.
        var expected = taken.OrderByDescending(t => t).Take(10)
            .Concat(taken.Where(t => (_clock.Date - t.Date).TotalDays < 7).GroupBy(t => t.Date).Select(g => g.Max()))
            .Distinct().OrderByDescending(t => t).ToList();
        var kept = backups.List();
        Assert.Equal(expected, kept.Select(b => b.TakenUtc));
        // The list starts with the newest copy: day 11, third of the day, 11 * 3 + 2 = 35.
        Assert.Equal(35, kept[0].Values["n"].Int);
    }

    [Fact]
    public void Copies_taken_while_the_clock_was_ahead_do_not_push_out_the_ones_taken_after()
    {
        var backups = Backups();
        using var store = new PreferenceStore(StoreFile);
        // A copy named by the time alone, as they were before the order was kept, still counts: as the oldest.
        WriteStore("0");
        var legacy = backups.TakeFile()!;
        // Leaves out the sequence number and carries a time 30 days ahead. Sorted by time it would
        // come first, so the test can tell that the order does not come from the time.
        var legacyName = Path.Combine(backups.Dir, "prefs-" + _clock.AddDays(30).ToString("yyyyMMdd'T'HHmmssfff'Z'") + ".db");
        File.Move(legacy.File, legacyName);
        // A clock three days ahead for ten copies, then put right for three more.
        var real = _clock;
        for (int i = 1; i <= 13; i++)
        {
            // Copies 1 to 10 are stamped three days later than copies 11 to 13, although they were
            // taken before them.
            _clock = i <= 10 ? real.AddDays(3).AddMinutes(i) : real.AddMinutes(i);
            store.SetInt("n", i);
            store.Save();
            Assert.NotNull(backups.Take(store));
        }

        var kept = backups.List();
        // Order taken, not time stamped: 13, 12 and 11 lead despite their earlier times, and 1 to
        // 3 are gone because 10 is the newest of their day.
        Assert.Equal(new[] { 13, 12, 11, 10, 9, 8, 7, 6, 5, 4 }, kept.Take(10).Select(b => b.Values["n"].Int));
        // The ten latest plus the legacy copy, which is the only one of its day.
        Assert.Equal(11, kept.Count);
        Assert.Contains(kept, b => b.Name == Path.GetFileName(legacyName) && b.Sequence == 0);
        Assert.Equal(legacyName, kept[^1].File);
    }

    [Fact]
    public void A_backup_that_does_not_read_is_left_out_and_cannot_be_restored()
    {
        WriteStore("100");
        var backups = Backups();
        var good = backups.TakeFile()!;
        // Gives the second copy a time of its own, so the two can be told apart.
        _clock = _clock.AddMinutes(1);
        var bad = backups.TakeFile()!;
        Corrupt(bad.File);
        Assert.Equal(new[] { good.Name }, backups.List().Select(b => b.Name));

        WriteStore("200");
        Assert.Throws<IOException>(() => backups.Restore(bad));
        // The refused restore left the current store as it was, with neither the backup's 100 nor
        // damaged data in it.
        Assert.Equal("200", StoreBackups.Read(StoreFile)!["_COIN"].String);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restore_backs_the_current_store_up_first_or_keeps_a_damaged_one_aside(bool damaged)
    {
        WriteStore("100");
        var backups = Backups();
        var old = backups.TakeFile()!;
        WriteStore("200");
        if (damaged) Corrupt(StoreFile);
        _clock = _clock.AddMinutes(5);

        backups.Restore(old);

        using (var s = new PreferenceStore(StoreFile)) Assert.Equal("100", s.GetString("_COIN"));
        // A store that can be read goes into the backups; one that cannot is renamed beside the
        // store, where List does not see it.
        var aside = Directory.GetFiles(_dir, "prefs.db.damaged-*");
        if (damaged)
        {
            Assert.Single(aside);
            // Just the copy made at the start: the damaged store did not become a backup.
            Assert.Single(backups.List());
        }
        else
        {
            Assert.Empty(aside);
            Assert.Equal("200", backups.Newest()!.Values["_COIN"].String);
        }
    }

    [Fact]
    public void Deleting_all_removes_every_backup_the_pending_restore_and_the_copies_beside_the_store()
    {
        WriteStore("12345");
        var backups = Backups();
        Assert.NotNull(backups.TakeFile());
        _clock = _clock.AddMinutes(1);
        var chosen = backups.TakeFile()!;
        backups.MarkPending(chosen);
        // A damaged save kept aside, a replaced one, a restore cut short.
        foreach (var aside in new[] { "prefs.db.damaged-20260601T090000000Z", "prefs.db.damaged-20260601T090000000Z-wal",
                     "prefs.db.replaced-20260601T090000000Z", "prefs.db-wal.replaced-20260601T090000000Z", "prefs.db.restore-tmp" })
            File.Copy(chosen.File, Path.Combine(_dir, aside));
        File.WriteAllText(Path.Combine(_dir, "window.json"), "{}");

        Assert.True(backups.DeleteAll());
        Assert.Empty(backups.List());
        // Null shows that the restore marked above went with the backups, so the next start cannot
        // bring the deleted data back.
        Assert.Null(backups.ApplyPending());
        // Directories are listed too, so the backup folder itself must be gone. The unrelated
        // window.json must survive.
        Assert.Equal(new[] { "prefs.db", "window.json" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order().ToArray());
        Assert.Equal(new[] { "prefs.db" }, PreferenceStoreTests.FilesHolding(_dir, "12345"));
        // Nothing to delete is no failure.
        Assert.True(backups.DeleteAll());
    }
}
