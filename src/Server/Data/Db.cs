using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Server.Data;

/// <summary>
/// One SQLite file in WAL mode: a pool of reader connections that read in parallel, and one
/// writer connection behind a lock, so writers of this process never contend inside SQLite
/// (its busy handler sleeps in whole milliseconds). Each write is one BEGIN IMMEDIATE
/// transaction; statements are prepared once per connection and reused.
/// </summary>
internal sealed class Db : IDisposable
{
    private const int MaxIdleReaders = 64;

    private readonly string _connectionString;
    private readonly ConcurrentBag<Conn> _readers = new();
    private readonly Conn _writer;
    private readonly Lock _writeLock = new();
    private bool _disposed;

    public Db(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
        }.ToString();
        _writer = Open();
        _writer.Exec("PRAGMA journal_mode=WAL;");
        lock (_writeLock)
        {
            _writer.Exec("BEGIN IMMEDIATE;");
            try
            {
                foreach (var statement in Schema.Statements) _writer.Exec(statement);
                _writer.Exec("COMMIT;");
            }
            catch
            {
                _writer.TryRollback();
                throw;
            }
        }
    }

    public T Read<T>(Func<Conn, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_readers.TryTake(out var conn)) conn = Open();
        try
        {
            return work(conn);
        }
        finally
        {
            if (_disposed || _readers.Count >= MaxIdleReaders) conn.Dispose();
            else _readers.Add(conn);
        }
    }

    public T Write<T>(Func<Conn, T> work)
    {
        lock (_writeLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _writer.Run(_writer.Cmd("BEGIN IMMEDIATE;"));
            try
            {
                var result = work(_writer);
                _writer.Run(_writer.Cmd("COMMIT;"));
                return result;
            }
            catch
            {
                _writer.TryRollback();
                throw;
            }
        }
    }

    private Conn Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        var conn = new Conn(connection);
        // NORMAL in WAL mode: a committed transaction survives a killed process; only a power
        // cut can take back the last few, and it can never corrupt the file.
        conn.Exec("PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=OFF;");
        return conn;
    }

    public void Dispose()
    {
        lock (_writeLock)
        {
            if (_disposed) return;
            _disposed = true;
            while (_readers.TryTake(out var conn)) conn.Dispose();
            _writer.Dispose();
        }
    }
}

/// <summary>A connection with its prepared statements. Parameters are positional: $p0, $p1, …</summary>
internal sealed class Conn : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public Conn(SqliteConnection connection) => _connection = connection;

    public SqliteCommand Cmd(string sql)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            _commands[sql] = cmd;
        }
        return cmd;
    }

    public SqliteCommand Cmd(string sql, object? p0)
    {
        var cmd = Cmd(sql);
        Bind(cmd, 0, p0);
        return cmd;
    }

    public SqliteCommand Cmd(string sql, object? p0, object? p1)
    {
        var cmd = Cmd(sql, p0);
        Bind(cmd, 1, p1);
        return cmd;
    }

    public SqliteCommand Cmd(string sql, object? p0, object? p1, object? p2)
    {
        var cmd = Cmd(sql, p0, p1);
        Bind(cmd, 2, p2);
        return cmd;
    }

    public SqliteCommand Cmd(string sql, object? p0, object? p1, object? p2, object? p3)
    {
        var cmd = Cmd(sql, p0, p1, p2);
        Bind(cmd, 3, p3);
        return cmd;
    }

    public SqliteCommand Cmd(string sql, object? p0, object? p1, object? p2, object? p3, object? p4)
    {
        var cmd = Cmd(sql, p0, p1, p2, p3);
        Bind(cmd, 4, p4);
        return cmd;
    }

    public SqliteCommand Cmd(string sql, object? p0, object? p1, object? p2, object? p3, object? p4, object? p5)
    {
        var cmd = Cmd(sql, p0, p1, p2, p3, p4);
        Bind(cmd, 5, p5);
        return cmd;
    }

    public int Run(SqliteCommand cmd) => cmd.ExecuteNonQuery();

    public long? Long(SqliteCommand cmd)
    {
        var value = cmd.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public string? Text(SqliteCommand cmd) => cmd.ExecuteScalar() as string;

    /// <summary>For one-off statements (schema, pragmas); not cached.</summary>
    public void Exec(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void TryRollback()
    {
        try
        {
            Run(Cmd("ROLLBACK;"));
        }
        catch (SqliteException)
        {
            // No transaction was open (BEGIN itself failed), or SQLite already rolled it back.
        }
    }

    private static void Bind(SqliteCommand cmd, int index, object? value)
    {
        if (cmd.Parameters.Count <= index)
            cmd.Parameters.Add(new SqliteParameter("$p" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), value ?? DBNull.Value));
        else
            cmd.Parameters[index].Value = value ?? DBNull.Value;
    }

    public void Dispose()
    {
        foreach (var cmd in _commands.Values) cmd.Dispose();
        _commands.Clear();
        _connection.Dispose();
    }
}
