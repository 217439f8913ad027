using Microsoft.Extensions.Logging;

namespace Server.Hosting;

/// <summary>
/// Failures of the server itself (the database down, a bug), logged so that an outage does not
/// bury the log: the first of a kind in each minute is logged at once, with its stack only the
/// first time ever; its repeats as one line with their count when the minute ends (and at stop).
/// A kind is where it happened and what failed (exception type, database error code).
/// </summary>
internal sealed class FailureLog : IDisposable
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    /// <summary>Kinds told apart; past that, new kinds share one entry per place.</summary>
    private const int MaxKinds = 256;

    private readonly ILogger _log;
    private readonly Lock _lock = new();
    private readonly HashSet<string> _stackShown = new(StringComparer.Ordinal);
    private Dictionary<(string Where, string Kind), int> _repeats = new();
    private readonly Timer _timer;
    private int _disposed;

    private readonly Action<string, string>? _counted;

    public FailureLog(ILogger log, Action<string, string>? counted = null)
    {
        _log = log;
        _counted = counted;
        _timer = new Timer(_ => Flush(), null, Window, Window);
    }

    public void Failed(string where, Exception e)
    {
        var kind = Kind(e);
        _counted?.Invoke(where, kind);
        bool withStack;
        lock (_lock)
        {
            var key = (where, kind);
            if (_repeats.TryGetValue(key, out var seen))
            {
                _repeats[key] = seen + 1;
                return;
            }
            if (_repeats.Count >= MaxKinds)
            {
                key = (where, "other failures");
                _repeats[key] = _repeats.GetValueOrDefault(key) + 1;
                return;
            }
            _repeats[key] = 0;
            withStack = _stackShown.Count < MaxKinds && _stackShown.Add(where + " " + kind);
        }
        if (withStack)
            _log.LogError(e, "{Where} failed: {Kind}", where, kind);
        else
            _log.LogError("{Where} failed: {Kind}: {Message}", where, kind, e.Message);
    }

    /// <summary>What tells one failure from another: its type and, for the database, its error code or the socket's.</summary>
    public static string Kind(Exception e)
    {
        var inner = e;
        while (inner is AggregateException { InnerException: { } first }) inner = first;
        return inner switch
        {
            Npgsql.PostgresException pg => $"{nameof(Npgsql.PostgresException)} {pg.SqlState}",
            Microsoft.Data.Sqlite.SqliteException sqlite => $"{nameof(Microsoft.Data.Sqlite.SqliteException)} {sqlite.SqliteErrorCode}",
            Npgsql.NpgsqlException { InnerException: System.Net.Sockets.SocketException socket } =>
                $"{nameof(Npgsql.NpgsqlException)} {socket.SocketErrorCode}",
            Npgsql.NpgsqlException { InnerException: { } cause } => $"{nameof(Npgsql.NpgsqlException)} {cause.GetType().Name}",
            _ => inner.GetType().Name,
        };
    }

    /// <summary>Writes the counts of this minute and starts the next.</summary>
    public void Flush()
    {
        Dictionary<(string Where, string Kind), int> closed;
        lock (_lock)
        {
            if (_repeats.Count == 0) return;
            closed = _repeats;
            _repeats = new();
        }
        foreach (var ((where, kind), count) in closed)
            if (count > 0)
                _log.LogError("{Where} failed {Count} more times: {Kind}", where, count, kind);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _timer.Dispose();
        Flush();
    }
}
