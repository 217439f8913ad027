using Microsoft.Data.Sqlite;
using Npgsql;

namespace ServerLoad;

/// <summary>
/// Announced ad ids for the credit row, client by client. Before each slice it writes enough new
/// ones for that slice straight into the store's ad_views table (the rows sdk/ad/complete makes),
/// so the slice times the credits alone. How many: two and a half times what the client used per
/// second so far (twice that again after a slice it ran out in).
/// </summary>
internal sealed class CreditFeed
{
    private const double Margin = 2.5;
    private const double FirstGuessPerSecond = 50_000;

    private readonly string? _database;
    private readonly string _sqliteFile;
    private readonly string[][] _users;
    private readonly List<(string User, long AdId)>[] _ready;
    private readonly int[] _taken;
    private readonly bool[] _dry;
    private readonly double[] _perSecond;
    private long _nextAdId;
    private int _ranDry;

    public CreditFeed(int clients, long firstAdId, string? database, string sqliteDataDir, string[][] users)
    {
        _database = database;
        _sqliteFile = Path.Combine(sqliteDataDir, "server.db");
        _users = users;
        _nextAdId = firstAdId;
        _ready = Enumerable.Range(0, clients).Select(_ => new List<(string, long)>()).ToArray();
        _taken = new int[clients];
        _dry = new bool[clients];
        _perSecond = Enumerable.Repeat(FirstGuessPerSecond / clients, clients).ToArray();
    }

    /// <summary>Client slices that ran out of ids before their end; their row is then understated.</summary>
    public int RanDry => _ranDry;

    /// <summary>The client's next announced (user, ad id), or null when it has none left for this slice.</summary>
    public (string User, long AdId)? Next(int client)
    {
        var ready = _ready[client];
        if (_taken[client] < ready.Count) return ready[_taken[client]++];
        if (!_dry[client])
        {
            _dry[client] = true;
            Interlocked.Increment(ref _ranDry);
        }
        return null;
    }

    /// <summary>Between slices only: enough announced ids for a slice of <paramref name="seconds"/>.</summary>
    public void Prepare(double seconds)
    {
        var fresh = new List<(string User, long AdId)>();
        for (var c = 0; c < _ready.Length; c++)
        {
            if (_dry[c]) _perSecond[c] *= 2;
            else _perSecond[c] = Math.Max(_perSecond[c], _taken[c] / Math.Max(seconds, 0.001));
            _dry[c] = false;
            var list = _ready[c];
            list.RemoveRange(0, _taken[c]);
            _taken[c] = 0;
            var need = (int)Math.Ceiling(_perSecond[c] * seconds * Margin) - list.Count;
            for (var i = 0; i < need; i++)
            {
                var pair = (_users[c][(int)(_nextAdId % _users[c].Length)], _nextAdId++);
                list.Add(pair);
                fresh.Add(pair);
            }
        }
        if (_database is null) AnnounceOnSqlite(fresh);
        else AnnounceOnPostgres(fresh);
    }

    private void AnnounceOnSqlite(List<(string User, long AdId)> fresh)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _sqliteFile, Pooling = false }.ToString());
        connection.Open();
        using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA busy_timeout=10000;";
            pragma.ExecuteNonQuery();
        }
        using var tx = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO ad_views(ad_id, user_id, at_ms) VALUES($a, $u, 0);";
        var ad = insert.Parameters.Add("$a", SqliteType.Integer);
        var user = insert.Parameters.Add("$u", SqliteType.Text);
        insert.Prepare();
        foreach (var (u, a) in fresh)
        {
            ad.Value = a;
            user.Value = u;
            insert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private void AnnounceOnPostgres(List<(string User, long AdId)> fresh)
    {
        using var connection = new NpgsqlConnection(Server.Data.DatabaseSetting.ConnectionString(_database!));
        connection.Open();
        using var import = connection.BeginBinaryImport("COPY ad_views(ad_id, user_id, at_ms) FROM STDIN (FORMAT BINARY)");
        foreach (var (u, a) in fresh)
        {
            import.StartRow();
            import.Write(a, NpgsqlTypes.NpgsqlDbType.Bigint);
            import.Write(u, NpgsqlTypes.NpgsqlDbType.Text);
            import.Write(0L, NpgsqlTypes.NpgsqlDbType.Bigint);
        }
        import.Complete();
    }
}
