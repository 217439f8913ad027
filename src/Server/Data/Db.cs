using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Server.Data;

/// <summary>
/// One SQLite file in WAL mode. Writes go through one writer connection, one group at a time:
/// whatever writes have queued up run as one BEGIN IMMEDIATE transaction (group commit), each in
/// a savepoint of its own, so one that fails is undone alone, and every write is answered only
/// once the transaction holding it has committed. No thread is set aside for it: the request
/// that finds the writer free runs the queue itself, and the others wait for their answer. Reads
/// run at once on reader connections of their own, each in one read transaction, so they never
/// wait behind queued writes. The file is locked only for each transaction, so another process
/// may read it meanwhile: an online backup does. Statements are prepared once per connection.
/// </summary>
internal sealed class Db : IDisposable
{
    /// <summary>How often committed pages are copied from the log into the database file.</summary>
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// A log this long (in pages) under writes that never pause: the writer checkpoints once itself,
    /// between two groups, so the log can start over instead of growing while the storm lasts.
    /// </summary>
    private const long LongLogFrames = 16_384;

    /// <summary>Most writes in one transaction: enough to share a commit, few enough to answer soon.</summary>
    private const int MaxGroup = 128;

    /// <summary>Groups one request runs for others before it hands the rest to the thread pool.</summary>
    private const int MaxGroupsPerTurn = 8;

    private readonly string _path;
    private readonly Conn _conn;
    private readonly ConcurrentQueue<WorkItem> _writes = new();
    private readonly ConcurrentBag<Conn> _readers = new();
    private readonly List<WorkItem> _group = new(MaxGroup);
    private readonly Timer _checkpointTimer;
    private Conn? _checkpointer;
    private int _writing;
    private int _checkpointing;
    private int _writerCheckpoint;
    private long _commits;
    private long _checkpointed;
    private volatile bool _disposed;

    public Db(string path, long nowMs)
    {
        _path = path;
        _conn = new Conn(Open(path, SqliteOpenMode.ReadWriteCreate));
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
        _checkpointTimer = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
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

    /// <summary>Committed balances of users who have a row; the writer publishes them after each commit.</summary>
    public ConcurrentDictionary<string, long> Balances { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs <paramref name="work"/> now, on a reader connection, inside one read transaction.
    /// <paramref name="oneStatement"/>: the work is a single statement, which is a read
    /// transaction of its own, so the explicit one is left out.
    /// </summary>
    public Task<T> ReadAsync<T>(Func<Conn, T> work, bool oneStatement = false)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Db));
        if (!_readers.TryTake(out var conn))
        {
            conn = new Conn(Open(_path, SqliteOpenMode.ReadWrite));
            conn.Exec("PRAGMA busy_timeout=5000;");
            conn.Exec("PRAGMA query_only=1;");
        }
        try
        {
            if (oneStatement) return Task.FromResult(work(conn));
            // One snapshot for the whole read, even when it takes several statements.
            conn.Run(conn.Cmd("BEGIN DEFERRED;"));
            var result = work(conn);
            conn.Run(conn.Cmd("COMMIT;"));
            return Task.FromResult(result);
        }
        catch (Exception e)
        {
            conn.TryRollback();
            return Task.FromException<T>(e);
        }
        finally
        {
            if (_disposed) conn.Dispose();
            else _readers.Add(conn);
        }
    }

    /// <summary>Queues <paramref name="work"/> for the writer; answered after the commit of the transaction that holds it.</summary>
    public Task<T> WriteAsync<T>(Func<Conn, T> work)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Db));
        var item = new WorkItem<T>(work);
        _writes.Enqueue(item);
        Write(MaxGroupsPerTurn);
        return item.Task;
    }

    /// <summary>
    /// Runs queued groups while this thread holds the writer: at most <paramref name="groups"/>,
    /// then the rest goes to the thread pool, so no request carries others' writes for long.
    /// Whoever lets the writer go looks at the queue once more, so no write is left behind.
    /// </summary>
    private void Write(int groups)
    {
        while (!_writes.IsEmpty && Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
        {
            try
            {
                for (var n = 0; n < groups && _writes.TryDequeue(out var first); n++)
                {
                    _group.Add(first);
                    while (_group.Count < MaxGroup && _writes.TryDequeue(out var next)) _group.Add(next);
                    try
                    {
                        RunGroup();
                    }
                    finally
                    {
                        _group.Clear();
                    }
                    Interlocked.Increment(ref _commits);
                    if (Interlocked.Exchange(ref _writerCheckpoint, 0) == 1) CheckpointOn(_conn);
                }
            }
            finally
            {
                Volatile.Write(ref _writing, 0);
            }
            if (!_writes.IsEmpty)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static db => db.Write(MaxGroupsPerTurn), this, preferLocal: false);
                return;
            }
        }
    }

    /// <summary>
    /// The queued writes as one transaction. A write that throws is rolled back to its savepoint
    /// and fails alone; the others commit together. Nothing is answered before the commit, and a
    /// failed commit fails them all, so no answer ever claims what the file does not hold.
    /// </summary>
    private void RunGroup()
    {
        var failed = _group.Count == 1 ? [false] : new bool[_group.Count];
        try
        {
            _conn.Raw("BEGIN IMMEDIATE;").Run();
            // A write alone needs no savepoint: the transaction is its own.
            if (_group.Count == 1)
            {
                _group[0].Execute(_conn);
                _conn.Raw("COMMIT;").Run();
                Publish();
                _group[0].Complete();
                return;
            }
            for (var i = 0; i < _group.Count; i++)
            {
                var published = _conn.PendingBalances.Count;
                _conn.Raw("SAVEPOINT w;").Run();
                try
                {
                    _group[i].Execute(_conn);
                    _conn.Raw("RELEASE w;").Run();
                }
                catch (Exception e) when (e is not SqliteException { SqliteErrorCode: 13 or 10 or 11 })
                {
                    // Undone alone; a full disk, an I/O error or a damaged file (codes 13, 10, 11) ends the whole group instead.
                    _conn.Raw("ROLLBACK TO w;").Run();
                    _conn.Raw("RELEASE w;").Run();
                    _conn.PendingBalances.RemoveRange(published, _conn.PendingBalances.Count - published);
                    failed[i] = true;
                    _group[i].Fail(e);
                }
            }
            _conn.Raw("COMMIT;").Run();
        }
        catch (Exception e)
        {
            _conn.TryRollback();
            _conn.PendingBalances.Clear();
            for (var i = 0; i < _group.Count; i++)
                if (!failed[i]) _group[i].Fail(e);
            return;
        }
        Publish();
        for (var i = 0; i < _group.Count; i++)
            if (!failed[i]) _group[i].Complete();
    }

    /// <summary>
    /// The committed balances into the cache, in commit order and before anyone hears of the
    /// commit, so a cached balance is never older than an answered credit.
    /// </summary>
    private void Publish()
    {
        foreach (var (user, balance) in _conn.PendingBalances) Balances[user] = balance;
        _conn.PendingBalances.Clear();
    }

    /// <summary>
    /// The timer's turn: committed pages copied from the log into the file, on a connection of its
    /// own, so the writer never waits for it (a passive checkpoint takes no lock a writer needs;
    /// the log starts over once a checkpoint has caught up with it).
    /// </summary>
    private void Checkpoint()
    {
        if (Interlocked.CompareExchange(ref _checkpointing, 1, 0) != 0) return;
        try
        {
            var commits = Interlocked.Read(ref _commits);
            if (_disposed || commits == _checkpointed) return;
            _checkpointer ??= OpenCheckpointer();
            if (CheckpointOn(_checkpointer) >= LongLogFrames) Volatile.Write(ref _writerCheckpoint, 1);
            _checkpointed = commits;
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
    }

    /// <summary>A passive checkpoint; the log's length in pages, or 0 when it could not run.</summary>
    private static long CheckpointOn(Conn conn)
    {
        try
        {
            using var reader = conn.Cmd("PRAGMA wal_checkpoint(PASSIVE);").ExecuteReader();
            return reader.Read() ? reader.GetInt64(1) : 0;
        }
        catch (SqliteException)
        {
            // Left for the next round; the log only grows meanwhile.
            return 0;
        }
    }

    private Conn OpenCheckpointer()
    {
        var conn = new Conn(Open(_path, SqliteOpenMode.ReadWrite));
        conn.Exec("PRAGMA busy_timeout=5000;");
        return conn;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _checkpointTimer.Dispose();
        // Once a checkpoint under way has ended, none starts again.
        var wait = new SpinWait();
        while (Interlocked.CompareExchange(ref _checkpointing, 1, 0) != 0) wait.SpinOnce();
        _checkpointer?.Dispose();
        // Take the writer for good, once whoever holds it lets go, and run what was queued before.
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref _writing, 1, 0) != 0) spin.SpinOnce();
        while (_writes.TryDequeue(out var first))
        {
            _group.Add(first);
            while (_group.Count < MaxGroup && _writes.TryDequeue(out var next)) _group.Add(next);
            RunGroup();
            _group.Clear();
        }
        while (_readers.TryTake(out var reader)) reader.Dispose();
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

    private abstract class WorkItem
    {
        public abstract void Execute(Conn conn);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class WorkItem<T>(Func<Conn, T> work) : WorkItem
    {
        // Other requests' answers go to the thread pool, never onto the thread running the writer.
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public override void Execute(Conn conn) => _result = work(conn);

        public override void Complete() => _done.TrySetResult(_result);

        public override void Fail(Exception e) => _done.TrySetException(e);
    }
}

/// <summary>A connection with its prepared statements. Parameters are positional: $p0, $p1, …</summary>
internal sealed class Conn : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RawStatement> _raw = new(StringComparer.Ordinal);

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

    /// <summary>The statement prepared once for SQLite's own calls (see <see cref="RawStatement"/>).</summary>
    public RawStatement Raw(string sql)
    {
        if (!_raw.TryGetValue(sql, out var statement))
        {
            statement = new RawStatement(_connection.Handle!, sql);
            _raw[sql] = statement;
        }
        return statement;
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
        foreach (var statement in _raw.Values) statement.Dispose();
        _raw.Clear();
        foreach (var cmd in _commands.Values) cmd.Dispose();
        _commands.Clear();
        _connection.Dispose();
    }
}
