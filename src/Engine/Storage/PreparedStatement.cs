using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine.Storage;

/// <summary>
/// One statement compiled once on an open connection and stepped as often as needed: binding and
/// running it allocates nothing (texts go through a kept UTF-8 buffer), unlike a command of the
/// connection, which makes a reader and a binder per run. Failures throw <see cref="SqliteException"/>
/// as the connection's commands do, and a busy database is waited for as long as they would wait.
/// </summary>
internal sealed class PreparedStatement : IDisposable
{
    private const int BusyTimeoutSeconds = 30;
    private static readonly byte[] EmptyText = { 0 }; // "" ended by its zero
    private readonly sqlite3 _db;
    private sqlite3_stmt? _stmt;
    private byte[] _text = new byte[256];

    public PreparedStatement(SqliteConnection connection, string sql)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        int rc = raw.sqlite3_prepare_v2(_db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, _db);
        }
        _stmt = stmt;
    }

    private sqlite3_stmt Stmt => _stmt ?? throw new ObjectDisposedException(nameof(PreparedStatement));

    public void Int(int index, long value) => Check(raw.sqlite3_bind_int64(Stmt, index, value));
    public void Real(int index, double value) => Check(raw.sqlite3_bind_double(Stmt, index, value));
    public void Null(int index) => Check(raw.sqlite3_bind_null(Stmt, index));

    public void Text(int index, string value)
    {
        // An empty span would bind a null pointer, which SQLite stores as NULL rather than ''.
        if (value.Length == 0)
        {
            Check(raw.sqlite3_bind_text(Stmt, index, utf8z.FromSpan(EmptyText)));
            return;
        }
        int n = Encoding.UTF8.GetByteCount(value);
        if (n > _text.Length) _text = new byte[Math.Max(n, _text.Length * 2)];
        Encoding.UTF8.GetBytes(value, _text);
        Check(raw.sqlite3_bind_text(Stmt, index, _text.AsSpan(0, n)));
    }

    /// <summary>Runs the statement to its end with the values bound now; they stay bound for the next run.</summary>
    public void Run()
    {
        var stmt = Stmt;
        long started = Stopwatch.GetTimestamp();
        while (true)
        {
            int rc = raw.sqlite3_step(stmt);
            if (rc is raw.SQLITE_DONE or raw.SQLITE_ROW)
            {
                raw.sqlite3_reset(stmt);
                return;
            }
            raw.sqlite3_reset(stmt);
            if ((rc & 0xff) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED
                && Stopwatch.GetElapsedTime(started).TotalSeconds < BusyTimeoutSeconds)
            {
                Thread.Sleep(50);
                continue;
            }
            SqliteException.ThrowExceptionForRC(rc, _db);
        }
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
    }

    public void Dispose()
    {
        _stmt?.Dispose(); // finalizes it, so closing the connection really closes the file
        _stmt = null;
    }
}
