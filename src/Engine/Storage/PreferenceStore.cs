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
/// unsaved changes and never leaves a half-written file (SQLite, WAL).
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private readonly SqliteConnection? _db;
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PrefValue?> _pending = new(StringComparer.Ordinal);
    private bool _deleteAllPending;

    /// <summary>An in-memory store (tests, tools).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string file)
    {
        FilePath = file;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);");
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, type, ivalue, fvalue, svalue FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var type = (PrefType)r.GetInt32(1);
            _values[key] = type switch
            {
                PrefType.Int => new PrefValue(type, r.IsDBNull(2) ? 0 : (int)r.GetInt64(2), 0, null),
                PrefType.Float => new PrefValue(type, 0, r.IsDBNull(3) ? 0 : (float)r.GetDouble(3), null),
                _ => new PrefValue(PrefType.String, 0, 0, r.IsDBNull(4) ? "" : r.GetString(4)),
            };
        }
    }

    public string? FilePath { get; }
    public int SaveCount { get; private set; }

    private void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.String ?? "" : defaultValue;

    public void SetInt(string key, int value) => Put(key, new PrefValue(PrefType.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new PrefValue(PrefType.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new PrefValue(PrefType.String, 0, 0, value ?? ""));

    private void Put(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = v;
        _pending[key] = v;
    }

    public void DeleteKey(string key)
    {
        _values.Remove(key);
        _pending[key] = null;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _pending.Clear();
        _deleteAllPending = true;
    }

    public IReadOnlyDictionary<string, PrefValue> All() => new Dictionary<string, PrefValue>(_values);

    /// <summary>Writes every pending change durably in one transaction.</summary>
    public void Save()
    {
        SaveCount++;
        if (_db == null) { _pending.Clear(); _deleteAllPending = false; return; }
        if (_pending.Count == 0 && !_deleteAllPending) return;
        using var tx = _db.BeginTransaction();
        if (_deleteAllPending)
        {
            using var del = _db.CreateCommand();
            del.Transaction = tx;
            del.CommandText = "DELETE FROM prefs";
            del.ExecuteNonQuery();
        }
        using var up = _db.CreateCommand();
        up.Transaction = tx;
        up.CommandText = "INSERT INTO prefs(key,type,ivalue,fvalue,svalue) VALUES($k,$t,$i,$f,$s) " +
                         "ON CONFLICT(key) DO UPDATE SET type=$t, ivalue=$i, fvalue=$f, svalue=$s";
        var pk = up.Parameters.Add("$k", SqliteType.Text);
        var pt = up.Parameters.Add("$t", SqliteType.Integer);
        var pi = up.Parameters.Add("$i", SqliteType.Integer);
        var pf = up.Parameters.Add("$f", SqliteType.Real);
        var ps = up.Parameters.Add("$s", SqliteType.Text);
        using var rm = _db.CreateCommand();
        rm.Transaction = tx;
        rm.CommandText = "DELETE FROM prefs WHERE key=$k";
        var rk = rm.Parameters.Add("$k", SqliteType.Text);
        foreach (var (key, v) in _pending)
        {
            if (v is not { } val)
            {
                rk.Value = key;
                rm.ExecuteNonQuery();
                continue;
            }
            pk.Value = key;
            pt.Value = (int)val.Type;
            pi.Value = val.Type == PrefType.Int ? val.Int : DBNull.Value;
            pf.Value = val.Type == PrefType.Float ? (double)val.Float : DBNull.Value;
            ps.Value = val.Type == PrefType.String ? val.String ?? "" : DBNull.Value;
            up.ExecuteNonQuery();
        }
        tx.Commit();
        _pending.Clear();
        _deleteAllPending = false;
    }

    /// <summary>Text form of a float value as exported (invariant culture, round-trip).</summary>
    public static string FormatFloat(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _db?.Dispose();
    }
}
