using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

public enum PrefType { Int, Float, String }

public readonly record struct PrefValue(PrefType Type, int Int, float Float, string? String)
{
    public object Boxed => Type switch { PrefType.Int => Int, PrefType.Float => Float, _ => String ?? "" };
}

/// <summary>
/// The persistent key-value store of ints, floats and texts. Writes are buffered in memory and
/// reach the disk only on <see cref="Save"/>, in one transaction, so a crash loses at most the
/// unsaved changes and never leaves a half-written file (SQLite, WAL); the log is flushed to the
/// disk just after each commit on a thread of its own (<see cref="WalFlusher"/>). A failed save leaves the
/// changes pending; <see cref="Rollback"/> puts the values back to what the disk holds.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private readonly SqliteConnection? _db;
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PrefValue?> _pending = new(StringComparer.Ordinal);
    private bool _deleteAllPending;
    // What each pending key held before its first change since the last save (null: absent).
    private readonly Dictionary<string, PrefValue?> _before = new(StringComparer.Ordinal);
    private Dictionary<string, PrefValue>? _beforeDeleteAll;

    /// <summary>An in-memory store (tests, tools).</summary>
    public PreferenceStore() { }

    private PreferenceStore(string file, bool readOnly)
    {
        FilePath = file;
        ReadOnly = readOnly;
        // A WAL database read in a folder that cannot be written: SQLite cannot make its index file, so
        // a store without a pending log is read as it stands (immutable); one with a log needs both files there.
        bool immutable = !File.Exists(file + "-wal");
        var source = immutable ? new Uri(Path.GetFullPath(file)).AbsoluteUri + "?immutable=1" : file;
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        try { Load(); }
        catch
        {
            _db.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The saved game for reading only: nothing is created or written, so it reads from a folder or a
    /// disk that cannot be written. A file that is not there reads as an empty store. It cannot be saved.
    /// </summary>
    public static PreferenceStore OpenReadOnly(string file) =>
        File.Exists(file) ? new PreferenceStore(file, readOnly: true) : new PreferenceStore { ReadOnly = true };

    /// <summary>Opened by <see cref="OpenReadOnly"/>: a save is refused.</summary>
    public bool ReadOnly { get; private init; }

    public PreferenceStore(string file)
    {
        FilePath = file;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        try
        {
            Load();
            PrepareWrites();
            _flusher = new WalFlusher(file);
        }
        catch
        {
            // A file that does not open must not stay held (a restore moves it aside).
            DisposeWrites();
            _db.Dispose();
            throw;
        }
    }

    // The writes are prepared once for the connection's life: a save binds values and steps them,
    // it does not build and compile its statements again, and allocates nothing of its own.
    private WalFlusher? _flusher;

    private PreparedStatement? _begin, _commit, _rollback, _upsert, _remove, _clear;

    private void PrepareWrites()
    {
        _begin = new PreparedStatement(_db!, "BEGIN IMMEDIATE");
        _commit = new PreparedStatement(_db!, "COMMIT");
        _rollback = new PreparedStatement(_db!, "ROLLBACK");
        _clear = new PreparedStatement(_db!, "DELETE FROM prefs");
        // ?1 key, ?2 type, ?3 int, ?4 float, ?5 text
        _upsert = new PreparedStatement(_db!, "INSERT INTO prefs(key,type,ivalue,fvalue,svalue) VALUES(?1,?2,?3,?4,?5) " +
                                              "ON CONFLICT(key) DO UPDATE SET type=?2, ivalue=?3, fvalue=?4, svalue=?5");
        _remove = new PreparedStatement(_db!, "DELETE FROM prefs WHERE key=?1");
    }

    private void DisposeWrites()
    {
        foreach (var s in new[] { _begin, _commit, _rollback, _upsert, _remove, _clear }) s?.Dispose();
        _begin = _commit = _rollback = _upsert = _remove = _clear = null;
    }

    private void Load()
    {
        _db!.Open();
        if (!ReadOnly)
        {
            Exec("PRAGMA journal_mode=WAL;");
            // A commit is safe from a crash or kill once it returns; the flusher puts it on the disk
            // right after, off the player's frame, against a power cut.
            Exec("PRAGMA synchronous=NORMAL;");
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);");
        }
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, type, ivalue, fvalue, svalue FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // A row another program damaged reads as absent, so the game falls back to the default.
            if (r.IsDBNull(0) || r.IsDBNull(1))
            {
                Log.Warn("prefs: a row without a key or a type was skipped");
                continue;
            }
            var key = r.GetString(0);
            var type = r.GetInt64(1);
            switch (type)
            {
                case (long)PrefType.Int:
                    _values[key] = new PrefValue(PrefType.Int, r.IsDBNull(2) ? 0 : (int)r.GetInt64(2), 0, null);
                    break;
                case (long)PrefType.Float:
                    var f = r.IsDBNull(3) ? 0 : (float)r.GetDouble(3);
                    if (!float.IsFinite(f)) { Log.Warn($"prefs: \"{key}\" holds {f}, read as absent"); continue; }
                    _values[key] = new PrefValue(PrefType.Float, 0, f, null);
                    break;
                case (long)PrefType.String:
                    _values[key] = new PrefValue(PrefType.String, 0, 0, r.IsDBNull(4) ? "" : r.GetString(4));
                    break;
                default:
                    Log.Warn($"prefs: \"{key}\" has unknown type {type}, read as absent");
                    break;
            }
        }
    }

    public string? FilePath { get; }
    public int SaveCount { get; private set; }

    /// <summary>How many times the log has been flushed to the disk after commits.</summary>
    internal int LogFlushes => _flusher?.Flushed ?? 0;

    private void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.String ?? "" : defaultValue;

    public void SetInt(string key, int value) => Put(key, new PrefValue(PrefType.Int, value, 0, null));
    /// <summary>Stores a finite float; NaN and infinities are refused (logged), so every stored value can be exported.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warn($"prefs: \"{key}\" = {value} refused");
            return;
        }
        Put(key, new PrefValue(PrefType.Float, 0, value, null));
    }
    public void SetString(string key, string value) => Put(key, new PrefValue(PrefType.String, 0, 0, value ?? ""));

    private void Put(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing back what is held changes nothing: a save then has no row to rewrite for it.
        if (_values.TryGetValue(key, out var held) && Same(held, v)) return;
        Remember(key);
        _values[key] = v;
        _pending[key] = v;
    }

    private static bool Same(PrefValue a, PrefValue b) =>
        a.Type == b.Type && a.Int == b.Int && a.Float.Equals(b.Float)
        && string.Equals(a.String, b.String, StringComparison.Ordinal);

    private void Remember(string key)
    {
        if (_before.ContainsKey(key)) return;
        _before[key] = _values.TryGetValue(key, out var old) ? old : null;
    }

    public void DeleteKey(string key)
    {
        Remember(key);
        _values.Remove(key);
        _pending[key] = null;
    }

    public void DeleteAll()
    {
        _beforeDeleteAll ??= Snapshot();
        _values.Clear();
        _pending.Clear();
        _deleteAllPending = true;
    }

    private Dictionary<string, PrefValue> Snapshot()
    {
        // The values as the disk holds them: the current ones with this round's changes undone.
        var d = new Dictionary<string, PrefValue>(_values, StringComparer.Ordinal);
        foreach (var (key, old) in _before)
        {
            if (old is { } v) d[key] = v;
            else d.Remove(key);
        }
        return d;
    }

    /// <summary>
    /// Deletes every value and leaves none of them in the files: the deletion is saved, then the database
    /// is rebuilt (VACUUM: the freed pages that still held the old rows are gone) and its log emptied.
    /// Throws <see cref="PreferenceSaveException"/> when the disk refuses; the values are deleted either way.
    /// </summary>
    public void Wipe()
    {
        DeleteAll();
        Save();
        if (_db == null) return;
        try
        {
            Exec("VACUUM;");
            // The log's old frames hold the rows too: everything goes into the file and the log is cut to nothing.
            for (int attempt = 0; ; attempt++)
            {
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                using var r = cmd.ExecuteReader();
                if (!r.Read() || r.GetInt64(0) == 0) break;
                if (attempt == 20) throw new IOException("the store's log stays in use");
                Thread.Sleep(10);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            throw new PreferenceSaveException(e);
        }
    }

    /// <summary>The keys changed since the last save.</summary>
    public IReadOnlyCollection<string> PendingKeys => _pending.Keys;

    /// <summary>True when there are changes not yet on disk.</summary>
    public bool HasPendingChanges => _pending.Count > 0 || _deleteAllPending;

    /// <summary>Drops every change since the last save: the values read again as the disk holds them.</summary>
    public void Rollback()
    {
        var restored = _beforeDeleteAll ?? Snapshot();
        _values.Clear();
        foreach (var (k, v) in restored) _values[k] = v;
        ClearPending();
    }

    private void ClearPending()
    {
        _pending.Clear();
        _before.Clear();
        _beforeDeleteAll = null;
        _deleteAllPending = false;
    }

    /// <summary>Test seam: runs just before a save reaches the disk; throwing from it fails the save.</summary>
    public Action? BeforeCommit { get; set; }

    public IReadOnlyDictionary<string, PrefValue> All() => new Dictionary<string, PrefValue>(_values);

    /// <summary>
    /// Writes every pending change durably in one transaction. On failure nothing reaches the disk,
    /// the changes stay pending and a <see cref="PreferenceSaveException"/> tells why.
    /// </summary>
    public void Save()
    {
        SaveCount++;
        if (_pending.Count == 0 && !_deleteAllPending) return;
        if (ReadOnly) throw new PreferenceSaveException(new InvalidOperationException("the store was opened for reading only"));
        try
        {
            BeforeCommit?.Invoke();
            if (_db != null) Write();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new PreferenceSaveException(e);
        }
        ClearPending();
    }

    private void Write()
    {
        _begin!.Run();
        try
        {
            if (_deleteAllPending) _clear!.Run();
            foreach (var (key, v) in _pending)
            {
                if (v is not { } val)
                {
                    _remove!.Text(1, key);
                    _remove.Run();
                    continue;
                }
                var up = _upsert!;
                up.Text(1, key);
                up.Int(2, (int)val.Type);
                if (val.Type == PrefType.Int) up.Int(3, val.Int); else up.Null(3);
                if (val.Type == PrefType.Float) up.Real(4, val.Float); else up.Null(4);
                if (val.Type == PrefType.String) up.Text(5, val.String ?? ""); else up.Null(5);
                up.Run();
            }
            _commit!.Run();
            _flusher?.Request();
        }
        catch
        {
            // Nothing of a failed save stays: a commit that failed may already have ended the transaction.
            if (InTransaction())
            {
                try { _rollback!.Run(); }
                catch (SqliteException e) { Log.Warn("prefs: rolling back a failed save: " + e.Message); }
            }
            throw;
        }
    }

    private bool InTransaction() => _db!.Handle is { } h && SQLitePCL.raw.sqlite3_get_autocommit(h) == 0;

    /// <summary>
    /// Copies what the disk holds into <paramref name="file"/> through SQLite's online backup (never a
    /// byte copy of a WAL database in use); the copy is left in rollback-journal mode, one file.
    /// </summary>
    public void BackupTo(string file)
    {
        if (_db == null) throw new InvalidOperationException("an in-memory store has no file to back up");
        StoreBackups.CopyDatabase(_db, file);
    }

    /// <summary>Text form of a float value as exported (invariant culture, round-trip).</summary>
    public static string FormatFloat(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        // Closing must not crash the exit, whatever the disk says.
        try
        {
            _flusher?.Dispose();
            _flusher = null;
            DisposeWrites();
            _db?.Dispose();
        }
        catch (Exception e) when (e is SqliteException or IOException) { Log.Warn("prefs: closing: " + e.Message); }
    }
}

/// <summary>A save that did not reach the disk; <see cref="Reason"/> is short enough to show the player.</summary>
public sealed class PreferenceSaveException : IOException
{
    public PreferenceSaveException(Exception inner) : base("the game could not be saved: " + inner.Message, inner)
    {
        Reason = inner switch
        {
            SqliteException { SqliteErrorCode: 13 } => "disk full",
            SqliteException { SqliteErrorCode: 8 } => "read-only",
            UnauthorizedAccessException => "read-only",
            IOException io when io.HResult == 28 || io.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => "disk full",
            _ => inner.Message,
        };
    }

    /// <summary>"disk full", "read-only" or the underlying message.</summary>
    public string Reason { get; }
}
