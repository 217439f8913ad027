using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>One backup of the store: its file, when it was taken, and the values it holds.</summary>
public sealed record BackupInfo(string File, DateTime TakenUtc, IReadOnlyDictionary<string, PrefValue> Values)
{
    public string Name => Path.GetFileName(File);

    /// <summary>The order it was taken in (0 for copies named before the order was kept); the clock can lie, this cannot.</summary>
    public long Sequence { get; init; }
}

/// <summary>
/// Rotating copies of the saved game in DATA/backups: the last <see cref="KeepLast"/> and the newest of
/// each of the last <see cref="KeepDays"/> days. Each copy is written through SQLite's online backup,
/// opened again and integrity-checked before it counts. A name carries the copy's place in the order
/// they were taken and the device clock's UTC time ("prefs-000042-20260601T090000000Z.db"); the order
/// decides which are newest, the time only which day a copy belongs to, so a clock that was set ahead
/// for a while does not make those copies outlive today's. Copies named by the time alone
/// ("prefs-20260601T090000000Z.db", before the order was kept) still list and restore, older than any numbered one.
/// A restore needs the store closed: it backs the current file up first (or, when it cannot be read,
/// keeps it beside under a ".damaged-" name) and never deletes the store when anything fails.
/// </summary>
public sealed class StoreBackups
{
    public const string FolderName = "backups";
    public const int KeepLast = 10;
    public const int KeepDays = 7;
    private const string Prefix = "prefs-";
    private const string Stamp = "yyyyMMdd'T'HHmmssfff'Z'";
    private const string PendingFile = "restore-pending.txt";

    public StoreBackups(string dataDir, string storeFile = "prefs.db")
    {
        Dir = Path.Combine(dataDir, FolderName);
        StoreFile = Path.Combine(dataDir, storeFile);
    }

    public string Dir { get; }
    public string StoreFile { get; }

    /// <summary>The clock that names backups and decides which day they belong to; tests move it.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Backs up the open store; null (logged) when the copy could not be written or does not read back.</summary>
    public BackupInfo? Take(PreferenceStore store) => Write(store.BackupTo);

    /// <summary>Backs up the store file while nothing has it open; null when it cannot be read.</summary>
    public BackupInfo? TakeFile() => File.Exists(StoreFile) ? Write(tmp =>
    {
        using var src = Open(StoreFile, SqliteOpenMode.ReadWrite);
        CopyDatabase(src, tmp);
    }) : null;

    private string FileName(long sequence, DateTime taken) =>
        Path.Combine(Dir, Prefix + sequence.ToString("D6", CultureInfo.InvariantCulture) + "-" + taken.ToString(Stamp, CultureInfo.InvariantCulture) + ".db");

    private BackupInfo? Write(Action<string> copy)
    {
        var now = UtcNow();
        string file = "", tmp = "";
        try
        {
            Directory.CreateDirectory(Dir);
            var existing = Files();
            long sequence = existing.Count == 0 ? 1 : existing.Max(f => f.Sequence) + 1;
            file = FileName(sequence, now);
            tmp = file + ".tmp";
            copy(tmp);
            var values = Read(tmp) ?? throw new InvalidDataException("the copy does not read back");
            File.Move(tmp, file);
            Prune();
            return new BackupInfo(file, now, values) { Sequence = sequence };
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            Log.Warn($"backup: not written ({e.Message})");
            TryDelete(tmp);
            return null;
        }
    }

    /// <summary>Every backup that opens and passes the integrity check, newest first.</summary>
    public IReadOnlyList<BackupInfo> List()
    {
        var list = new List<BackupInfo>();
        foreach (var (file, taken, sequence) in Files())
        {
            if (Read(file) is { } values) list.Add(new BackupInfo(file, taken, values) { Sequence = sequence });
            else Log.Warn($"backup: {Path.GetFileName(file)} does not read, left out");
        }
        return list;
    }

    public BackupInfo? Newest() => List().FirstOrDefault();

    /// <summary>The backups' files with their times and places in the order, newest first (unchecked).</summary>
    private List<(string File, DateTime Taken, long Sequence)> Files()
    {
        var found = new List<(string File, DateTime Taken, long Sequence)>();
        if (!Directory.Exists(Dir)) return found;
        foreach (var f in Directory.EnumerateFiles(Dir, Prefix + "*.db"))
        {
            var name = Path.GetFileNameWithoutExtension(f)[Prefix.Length..];
            long sequence = 0;
            int dash = name.IndexOf('-');
            if (dash > 0)
            {
                if (!long.TryParse(name[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out sequence)) continue;
                name = name[(dash + 1)..];
            }
            if (DateTime.TryParseExact(name, Stamp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
                found.Add((f, DateTime.SpecifyKind(t, DateTimeKind.Utc), sequence));
        }
        found.Sort((a, b) => a.Sequence != b.Sequence ? b.Sequence.CompareTo(a.Sequence) : b.Taken.CompareTo(a.Taken));
        return found;
    }

    /// <summary>Keeps the last ten and the newest of each of the last seven days; the rest goes.</summary>
    private void Prune()
    {
        var files = Files();
        var keep = new HashSet<string>(files.Take(KeepLast).Select(f => f.File));
        var today = UtcNow().Date;
        foreach (var day in files.GroupBy(f => f.Taken.Date))
            if ((today - day.Key).TotalDays < KeepDays) keep.Add(day.First().File);
        foreach (var (file, _, _) in files)
            if (!keep.Contains(file)) TryDelete(file);
    }

    /// <summary>The values of a database file, or null when it does not open or fails the integrity check.</summary>
    public static IReadOnlyDictionary<string, PrefValue>? Read(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            using var db = Open(file, SqliteOpenMode.ReadOnly);
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                if (check.ExecuteScalar() as string != "ok") return null;
            }
            var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT key, type, ivalue, fvalue, svalue FROM prefs";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
                var key = r.GetString(0);
                switch (r.GetInt64(1))
                {
                    case (long)PrefType.Int: values[key] = new PrefValue(PrefType.Int, r.IsDBNull(2) ? 0 : (int)r.GetInt64(2), 0, null); break;
                    case (long)PrefType.Float: values[key] = new PrefValue(PrefType.Float, 0, r.IsDBNull(3) ? 0 : (float)r.GetDouble(3), null); break;
                    case (long)PrefType.String: values[key] = new PrefValue(PrefType.String, 0, 0, r.IsDBNull(4) ? "" : r.GetString(4)); break;
                }
            }
            return values;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            return null;
        }
    }

    /// <summary>
    /// Puts <paramref name="backup"/> in the store's place; the store must be closed. The current store is
    /// backed up first; one that cannot be read is kept beside as "prefs.db.damaged-STAMP". Throws
    /// <see cref="IOException"/> with a sentence when the backup does not read or the swap fails (the store stays as it was).
    /// </summary>
    public void Restore(BackupInfo backup)
    {
        if (Read(backup.File) == null) throw new IOException($"the backup {backup.Name} does not read; nothing was changed");
        var tmp = StoreFile + ".restore-tmp";
        try
        {
            using (var src = Open(backup.File, SqliteOpenMode.ReadOnly)) CopyDatabase(src, tmp);
        }
        catch (SqliteException e)
        {
            TryDelete(tmp);
            throw new IOException($"the backup {backup.Name} could not be copied ({e.Message}); nothing was changed");
        }
        var asideStamp = UtcNow().ToString(Stamp, CultureInfo.InvariantCulture);
        var moved = new List<(string From, string To)>();
        // A store that does not read is not worth a warning about its backup: it is kept aside instead.
        bool backedUp = Read(StoreFile) != null && TakeFile() != null;
        try
        {
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
            {
                var f = StoreFile + suffix;
                if (!File.Exists(f)) continue;
                // A store that was backed up goes; one that could not be read is kept for whoever looks into it.
                var to = backedUp ? f + ".replaced-" + asideStamp : StoreFile + ".damaged-" + asideStamp + suffix;
                File.Move(f, to);
                moved.Add((f, to));
            }
            File.Move(tmp, StoreFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var (from, to) in moved) { try { File.Move(to, from, overwrite: true); } catch (IOException) { } }
            TryDelete(tmp);
            throw new IOException($"the backup could not be put in place ({e.Message}); the saved game is as it was");
        }
        if (backedUp) foreach (var (_, to) in moved) TryDelete(to);
        Log.Info($"backup: restored {backup.Name}");
    }

    /// <summary>
    /// Deletes every backup, a restore asked for, and the copies kept beside the store (damaged and
    /// replaced saves, a restore's scratch copy), so no earlier save is left to read or restore (log-out).
    /// False (logged) when a file could not be removed.
    /// </summary>
    public bool DeleteAll()
    {
        bool all = true;
        try
        {
            if (Directory.Exists(Dir)) Directory.Delete(Dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"backup: the backups were not all removed ({e.Message})");
            all = false;
        }
        var dir = Path.GetDirectoryName(StoreFile)!;
        var name = Path.GetFileName(StoreFile);
        if (!Directory.Exists(dir)) return all;
        foreach (var pattern in new[] { name + ".damaged-*", name + "*.replaced-*", name + ".restore-tmp*" })
            foreach (var f in Directory.EnumerateFiles(dir, pattern))
            {
                TryDelete(f);
                all &= !File.Exists(f);
            }
        return all;
    }

    /// <summary>Asks for <paramref name="backup"/> to be restored at the next start (the running game holds the store open).</summary>
    public void MarkPending(BackupInfo backup)
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, PendingFile), backup.Name);
    }

    /// <summary>The backup a running game asked for, restored now; null when none was asked for.</summary>
    public BackupInfo? ApplyPending()
    {
        var marker = Path.Combine(Dir, PendingFile);
        if (!File.Exists(marker)) return null;
        string name;
        try { name = File.ReadAllText(marker).Trim(); }
        catch (IOException) { return null; }
        // The marker goes first: a restore that fails is reported once, not at every start.
        TryDelete(marker);
        var chosen = List().FirstOrDefault(b => b.Name == name)
            ?? throw new IOException($"the backup {name} chosen in the settings is gone or does not read; the saved game is as it was");
        Restore(chosen);
        return chosen;
    }

    internal static void CopyDatabase(SqliteConnection source, string file)
    {
        TryDelete(file);
        using (var dest = Open(file, SqliteOpenMode.ReadWriteCreate))
        {
            source.BackupDatabase(dest);
            using var cmd = dest.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=DELETE;";
            cmd.ExecuteNonQuery();
        }
    }

    private static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"backup: {Path.GetFileName(file)} not removed ({e.Message})"); }
    }
}
