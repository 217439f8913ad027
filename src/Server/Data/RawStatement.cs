using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Server.Data;

/// <summary>
/// One prepared statement driven straight through SQLite's own calls: bound by position, stepped,
/// reset. For the writer's few statements that run for every write, where the ADO.NET command's
/// work around each step (binding by name, a reader object) costs as much as SQLite's own.
/// Parameters are $p0, $p1, … as everywhere else; SQLite numbers them from 1.
/// </summary>
internal sealed class RawStatement : IDisposable
{
    private const int Row = 100;
    private const int Done = 101;

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _stmt;

    public RawStatement(sqlite3 db, string sql)
    {
        _db = db;
        Check(raw.sqlite3_prepare_v2(db, sql, out _stmt));
        // Bound by position: each $pN must be the N+1-th parameter, as it is when they first appear in order.
        for (var i = 1; i <= raw.sqlite3_bind_parameter_count(_stmt); i++)
        {
            if (raw.sqlite3_bind_parameter_name(_stmt, i).utf8_to_string() != "$p" + (i - 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                _stmt.Dispose();
                throw new ArgumentException("Parameters must be $p0, $p1, … in the order they first appear: " + sql, nameof(sql));
            }
        }
    }

    public RawStatement Bind(int index, long value)
    {
        Check(raw.sqlite3_bind_int64(_stmt, index + 1, value));
        return this;
    }

    public RawStatement Bind(int index, string value)
    {
        Check(raw.sqlite3_bind_text(_stmt, index + 1, value));
        return this;
    }

    /// <summary>Runs it to its end; the rows it changed.</summary>
    public int Run()
    {
        try
        {
            int rc;
            while ((rc = raw.sqlite3_step(_stmt)) == Row)
            {
            }
            if (rc != Done) Check(rc);
            return raw.sqlite3_changes(_db);
        }
        finally
        {
            raw.sqlite3_reset(_stmt);
        }
    }

    /// <summary>Steps to the first row; false when there is none. Call <see cref="Reset"/> when done with it.</summary>
    public bool First()
    {
        var rc = raw.sqlite3_step(_stmt);
        if (rc == Row) return true;
        raw.sqlite3_reset(_stmt);
        if (rc != Done) Check(rc);
        return false;
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(_stmt, column) == raw.SQLITE_NULL;

    public long Long(int column) => raw.sqlite3_column_int64(_stmt, column);

    public string Text(int column) => raw.sqlite3_column_text(_stmt, column).utf8_to_string();

    public void Reset() => raw.sqlite3_reset(_stmt);

    private void Check(int rc)
    {
        if (rc is raw.SQLITE_OK or Row or Done) return;
        throw new SqliteException(raw.sqlite3_errmsg(_db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(_db));
    }

    public void Dispose() => _stmt.Dispose();
}
