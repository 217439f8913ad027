using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Server.Data;

/// <summary>
/// One SQLite file in WAL mode, written by one connection on one thread. Every read and write is
/// queued to that thread and runs there in arrival order; each write is one BEGIN IMMEDIATE
/// transaction. The file is locked only for each transaction (normal locking), so another
/// process may read it meanwhile: an online backup does. Statements are prepared once and reused.
/// </summary>
internal sealed class Db : IDisposable
{
    /// <summary>How often committed pages are copied from the log into the database file.</summary>
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    private readonly Conn _conn;
    private readonly BlockingCollection<WorkItem> _queue = new(new ConcurrentQueue<WorkItem>());
    private readonly Thread _thread;
    private volatile bool _disposed;

    public Db(string path, long nowMs)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        _conn = new Conn(connection);
        try
        {
            // Small pages: a credit changes a few rows, and every changed page goes to the log whole.
            _conn.Exec("PRAGMA page_size=1024;");
            _conn.Exec("PRAGMA journal_mode=WAL;");
            // NORMAL in WAL mode: a committed transaction survives a killed process; only a power
            // cut can take back the last few, and it can never corrupt the file.
            _conn.Exec("PRAGMA synchronous=NORMAL;");
            _conn.Exec("PRAGMA wal_autocheckpoint=0;");
            _conn.Exec("PRAGMA journal_size_limit=67108864;");
            _conn.Exec("PRAGMA busy_timeout=5000;");
            SchemaVersion = Migrate(_conn, nowMs);
        }
        catch
        {
            _conn.Dispose();
            throw;
        }
        _thread = new Thread(Loop) { IsBackground = true, Name = "server-db" };
        _thread.Start();
    }

    /// <summary>The schema version the file has once opened.</summary>
    public int SchemaVersion { get; }

    /// <summary>Applies the missing migrations in one transaction; a file newer than this server is refused.</summary>
    private static int Migrate(Conn conn, long nowMs)
    {
        conn.Exec("BEGIN IMMEDIATE;");
        try
        {
            conn.Exec(SqliteSchema.VersionTable);
            var current = (int)(conn.Long(conn.Cmd("SELECT coalesce(max(version), 0) FROM schema_migrations;")) ?? 0);
            var known = SqliteSchema.Migrations.Length;
            if (current > known)
                throw new InvalidOperationException($"The database's schema is version {current}, newer than this server's {known}.");
            for (var version = current + 1; version <= known; version++)
            {
                foreach (var statement in SqliteSchema.Migrations[version - 1]) conn.Exec(statement);
                conn.Run(conn.Cmd("INSERT INTO schema_migrations(version, applied_ms) VALUES($p0, $p1);", version, nowMs));
            }
            conn.Exec("COMMIT;");
            return known;
        }
        catch
        {
            conn.TryRollback();
            throw;
        }
    }

    /// <summary>Committed balances of users who have a row; only the database thread changes them.</summary>
    public ConcurrentDictionary<string, long> Balances { get; } = new(StringComparer.Ordinal);

    /// <summary>Runs <paramref name="work"/> on the database thread, outside any transaction.</summary>
    public Task<T> ReadAsync<T>(Func<Conn, T> work) => Enqueue(new WorkItem<T>(work, write: false));

    /// <summary>Runs <paramref name="work"/> on the database thread as one transaction.</summary>
    public Task<T> WriteAsync<T>(Func<Conn, T> work) => Enqueue(new WorkItem<T>(work, write: true));

    private Task<T> Enqueue<T>(WorkItem<T> item)
    {
        try
        {
            _queue.Add(item);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(Db));
        }
        return item.Task;
    }

    private void Loop()
    {
        var lastCheckpoint = Environment.TickCount64;
        var dirty = false;
        while (!_queue.IsCompleted)
        {
            if (_queue.TryTake(out var item, CheckpointEvery))
            {
                dirty |= item.Write;
                try
                {
                    Run(item);
                }
                catch (Exception e)
                {
                    // This thread must outlive any one request, or every later one would wait forever.
                    item.Fail(e);
                }
            }
            if (dirty && Environment.TickCount64 - lastCheckpoint >= CheckpointEvery.TotalMilliseconds)
            {
                Checkpoint();
                lastCheckpoint = Environment.TickCount64;
                dirty = false;
            }
        }
    }

    private void Run(WorkItem item)
    {
        if (!item.Write)
        {
            item.Execute(_conn);
            return;
        }
        try
        {
            _conn.Run(_conn.Cmd("BEGIN IMMEDIATE;"));
            item.Execute(_conn);
            _conn.Run(_conn.Cmd("COMMIT;"));
        }
        catch (Exception e)
        {
            _conn.TryRollback();
            _conn.PendingBalances.Clear();
            item.Fail(e);
            return;
        }
        // Published in commit order and before anyone hears of the commit, so a cached balance
        // is never older than an answered credit.
        foreach (var (user, balance) in _conn.PendingBalances) Balances[user] = balance;
        _conn.PendingBalances.Clear();
        item.Complete();
    }

    private void Checkpoint()
    {
        try
        {
            _conn.Run(_conn.Cmd("PRAGMA wal_checkpoint(PASSIVE);"));
        }
        catch (SqliteException)
        {
            // Left for the next round; the log only grows meanwhile.
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.CompleteAdding();
        _thread.Join();
        _queue.Dispose();
        try
        {
            _conn.Exec("PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException)
        {
            // Closing checkpoints as well; this only keeps the log short.
        }
        _conn.Dispose();
    }

    private abstract class WorkItem(bool write)
    {
        public bool Write { get; } = write;
        public abstract void Execute(Conn conn);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class WorkItem<T>(Func<Conn, T> work, bool write) : WorkItem(write)
    {
        // Continuations go to the thread pool, never onto the database thread.
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public override void Execute(Conn conn)
        {
            if (!Write)
            {
                try
                {
                    _done.TrySetResult(work(conn));
                }
                catch (Exception e)
                {
                    _done.TrySetException(e);
                }
                return;
            }
            _result = work(conn);
        }

        public override void Complete() => _done.TrySetResult(_result);

        public override void Fail(Exception e) => _done.TrySetException(e);
    }
}

/// <summary>A connection with its prepared statements. Parameters are positional: $p0, $p1, …</summary>
internal sealed class Conn : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public Conn(SqliteConnection connection) => _connection = connection;

    /// <summary>Balances this transaction sets; published to the cache once it commits.</summary>
    public List<(string User, long Balance)> PendingBalances { get; } = [];

    public void SetBalanceOnCommit(string userId, long balanceFen) => PendingBalances.Add((userId, balanceFen));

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
