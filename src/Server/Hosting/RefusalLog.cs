using Microsoft.Extensions.Logging;

namespace Server.Hosting;

/// <summary>
/// Refused requests, logged as counts: the first of a kind in each window is logged at once,
/// the repeats only as one line with their number when the window closes. A client sending
/// garbage in a loop then costs the log two lines per kind every ten seconds, not one per request.
/// </summary>
internal sealed class RefusalLog : IDisposable
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    /// <summary>Kinds told apart per window; beyond that, repeats are counted under their endpoint alone.</summary>
    private const int MaxKinds = 256;

    private readonly ILogger _log;
    private readonly Lock _lock = new();
    private Dictionary<(string Endpoint, int Code, string Reason), int> _repeats = new();
    private readonly Timer _timer;
    private int _disposed;

    private readonly Action<string, int, string>? _counted;

    public RefusalLog(ILogger log, Action<string, int, string>? counted = null)
    {
        _log = log;
        _counted = counted;
        _timer = new Timer(_ => Flush(), null, Window, Window);
    }

    public void Refused(string endpoint, int code, string reason)
    {
        _counted?.Invoke(endpoint, code, reason);
        var key = (endpoint, code, reason);
        lock (_lock)
        {
            if (_repeats.TryGetValue(key, out var seen))
            {
                _repeats[key] = seen + 1;
                return;
            }
            if (_repeats.Count >= MaxKinds)
            {
                key = (endpoint, code, "other reasons");
                _repeats[key] = _repeats.GetValueOrDefault(key) + 1;
                return;
            }
            _repeats[key] = 0;
        }
        _log.LogWarning("{Endpoint} refused ({Code}): {Reason}", endpoint, code, reason);
    }

    /// <summary>Writes the counts of this window and starts the next.</summary>
    public void Flush()
    {
        Dictionary<(string Endpoint, int Code, string Reason), int> closed;
        lock (_lock)
        {
            if (_repeats.Count == 0) return;
            closed = _repeats;
            _repeats = new();
        }
        foreach (var ((endpoint, code, reason), count) in closed)
            if (count > 0)
                _log.LogWarning("{Endpoint} refused ({Code}) {Count} more times: {Reason}", endpoint, code, count, reason);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _timer.Dispose();
        Flush();
    }
}
