/*
 * Plays the backups panel through a whole headless game whose PreferenceStore lies in a temporary
 * folder. The first test taps through listing, cancelling and confirming a restore, then closes
 * the store and calls ApplyPending as the next start would. The second lets play time pass until a
 * backup is made, logs out, and searches the bytes of the files for the player. Both hand their
 * own StoreBackups to the game, so they can look at the same backups from outside.
 */
using Engine.Input;
using Engine.Storage;
using Game.Tests.TestSupport;
using Script.Game.UI;
using Xunit;

namespace Game.Tests.Account;

/// <summary>The backups panel on the whole game, with the store on disk.</summary>
public sealed class BackupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hp-backup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Also covers a folder that is missing or has a file still open, so cleaning up does not
        // fail a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Settings_lists_the_backups_and_a_confirmed_restore_brings_the_chosen_one_back_at_the_next_start()
    {
        var store = new PreferenceStore(Path.Combine(_dir, "prefs.db"));
        var backups = new StoreBackups(_dir);
        var clock = new DateTime(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);
        // The lambda reads the local variable, so each later change of clock sets the time of the
        // next copy.
        backups.UtcNow = () => clock;
        using (var g = new HeadlessGame(store: store).UntilHome())
        {
            g.Game.Backups = backups;
            // Two copies: 5000 coins and level 3 at the starting time, 7000 coins and level 9 ten
            // minutes later.
            foreach (var (coins, level) in new[] { ("5000", 3), ("7000", 9) })
            {
                store.SetString("_COIN", coins);
                store.SetInt("_current_level", level);
                store.Save();
                Assert.NotNull(backups.Take(store));
                clock = clock.AddMinutes(10);
            }
            // Differs from both backups, so the end of the test can tell the store being replaced
            // from the one being restored.
            store.SetString("_COIN", "9");
            store.Save();

            g.Host.Tap("Home/gmButtonAvatar");
            g.Host.Tap("Settings/gmButtonBackups");
            Assert.True(g.Host.IsShown("BackupPanel/gmFrame"));
            // Newest first: backup1 is the 7000 copy and backup2 the older one with 5000.
            Assert.Equal(new[] { "7000", "5000" }, new[] { 1, 2 }.Select(n => g.Host.TextOf($"backup{n}/gmTextCoins")));
            Assert.Equal("最高 3 级", g.Host.TextOf("backup2/gmTextLevel"));
            // The clock moved on ten minutes after each copy, so minus 20 is the time of the
            // first. The panel shows local time, while the stamp is UTC.
            Assert.Equal(clock.AddMinutes(-20).ToLocalTime().ToString("MM-dd HH:mm:ss"), g.Host.TextOf("backup2/gmTextTime"));

            // Cancel leaves everything as it was; the back key closes the question first.
            g.Host.Tap("backup2/gmButtonRestore");
            Assert.Contains("金币 5000", g.Host.TextOf("gmTextConfirm"));
            g.Host.Tap("gmButtonCancelRestore");
            Assert.False(g.Host.IsShown("gmConfirm/gmCard"));
            g.Host.Tap("backup2/gmButtonRestore");
            g.Host.Key(Key.Escape);
            Assert.False(g.Host.IsShown("gmConfirm/gmCard"));
            Assert.True(g.Host.IsShown("BackupPanel/gmFrame"));

            g.Host.Tap("backup2/gmButtonRestore");
            g.Host.Tap("gmButtonConfirmRestore");
            Assert.Contains("重新启动后恢复", g.Toast);
            // Confirming does not swap the file while the game runs: it shows the toast and asks
            // to quit about two seconds later, and the restore waits for the next start.
            g.Host.Advance(2.1);
            Assert.True(g.Host.Tree.QuitRequested);
        }
        // The store is closed before ApplyPending puts another file in its place.
        store.Dispose();

        // The next start: the current store (9 coins) is backed up, then the chosen backup is in place.
        clock = clock.AddMinutes(1);
        var restored = backups.ApplyPending();
        Assert.Equal("5000", StoreBackups.Read(Path.Combine(_dir, "prefs.db"))!["_COIN"].String);
        Assert.NotNull(restored);
        Assert.Equal("9", backups.Newest()!.Values["_COIN"].String);
        // The mark is used up by the first call, so later starts do not restore again.
        Assert.Null(backups.ApplyPending());
    }

    [Fact]
    public void Play_is_backed_up_every_ten_minutes_and_a_log_out_leaves_no_backup_or_trace_of_the_player()
    {
        var store = new PreferenceStore(Path.Combine(_dir, "prefs.db"));
        var backups = new StoreBackups(_dir);
        using (var g = new HeadlessGame(store: store).UntilHome())
        {
            g.Game.Backups = backups;
            // Stops five seconds short of the period, and the next ten seconds cross it once.
            // Steps of half a second keep the number of frames low.
            g.Host.Advance(BackupTimer.PeriodSeconds - 5, 0.5f);
            Assert.Empty(backups.List());
            g.Host.Advance(10, 0.5f);
            Assert.Single(backups.List());

            store.SetString("_COIN", "4321");
            store.Save();
            // A damaged save that a restore once kept aside holds the player too.
            File.Copy(backups.Newest()!.File, Path.Combine(_dir, "prefs.db.damaged-20260601T080000000Z"));
            // Proves that the search does find the player before the log out, without which the
            // empty results below would mean nothing.
            Assert.NotEmpty(Holding(Seed.OpenId, "老玩家"));

            g.Host.Tap("Home/gmButtonAvatar");
            g.Host.Tap("gmButtonLogout");
            g.Host.Tap("LogOut/gmButtonSelect");
            g.Host.Tap("gmButtonLogOut");
            Assert.True(g.Host.Tree.QuitRequested);
            Assert.Empty(backups.List());
            Assert.Empty(store.All());
            Assert.Empty(Holding(Seed.OpenId, "老玩家"));
            // Whatever still arrives before the process ends writes into a scratch store, never a backup.
            g.Host.Advance(BackupTimer.PeriodSeconds + 5, 0.5f);
            Assert.Empty(backups.List());
        }
        store.Dispose();
        // Searched again because closing the store can still write to disk.
        Assert.Empty(Holding(Seed.OpenId, "老玩家"));
        using var next = new PreferenceStore(Path.Combine(_dir, "prefs.db"));
        Assert.Empty(next.All());
    }

    /// <summary>The files of the data folder whose bytes hold any of the texts (UTF-8).</summary>
    private List<string> Holding(params string[] texts)
    {
        var needles = texts.Select(System.Text.Encoding.UTF8.GetBytes).ToArray();
        return Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories).Where(f =>
        {
            // The store may still have its files open, so the widest sharing is allowed; a
            // stricter mode could fail to open them.
            using var fs = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            // Compares raw bytes, so text left over in unused parts of a file is found too, even
            // if the store no longer lists it.
            return needles.Any(n => bytes.AsSpan().IndexOf(n) >= 0);
        }).Select(Path.GetFileName).ToList()!;
    }
}
