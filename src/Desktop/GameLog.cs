using Engine;

namespace Desktop;

/// <summary>Copies the debug log into a file in the data directory, one per day (a session past midnight moves on to the new day's file).</summary>
public sealed class GameLog : IDisposable
{
    private readonly string _dir;
    private readonly Func<DateTime> _now;
    private readonly Action<string> _sink;
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private DateTime _day;
    private bool _broken;

    private GameLog(string dir, Func<DateTime> now)
    {
        _dir = dir;
        _now = now;
        _writer = OpenDay(_now());
        _sink = line =>
        {
            lock (_gate)
            {
                if (_broken) return;
                var t = _now();
                try
                {
                    if (t.Date != _day)
                    {
                        _writer?.Dispose();
                        _writer = OpenDay(t);
                    }
                    if (_writer != null)
                    {
                        // The time is written from a buffer: a line costs no new text of its own.
                        Span<char> stamp = stackalloc char[32];
                        if (t.TryFormat(stamp, out int n, "HH:mm:ss.fff ")) _writer.Write(stamp[..n]);
                        else _writer.Write(t.ToString("HH:mm:ss.fff "));
                        _writer.WriteLine(line);
                        _writer.Flush();
                    }
                }
                catch (IOException e)
                {
                    // A full disk ends the log file, never the game.
                    _broken = true;
                    Console.Error.WriteLine("the log file stopped: " + e.Message);
                }
            }
        };
        Log.AddSink(_sink);
    }

    /// <summary>How long logs and crash files are kept.</summary>
    public const int KeepDays = 14;

    /// <summary>Opens the day's log, first deleting logs and crash files not written to for <see cref="KeepDays"/> days.</summary>
    public static GameLog Open(string dir, Func<DateTime>? now = null)
    {
        now ??= () => DateTime.Now;
        Prune(dir, now().ToUniversalTime());
        return new(dir, now);
    }

    private static void Prune(string dir, DateTime utcNow)
    {
        if (!Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir))
            {
                var name = Path.GetFileName(f);
                bool ours = (name.StartsWith("game-", StringComparison.Ordinal) && name.EndsWith(".log", StringComparison.Ordinal))
                    || (name.StartsWith("crash-", StringComparison.Ordinal) && name.EndsWith(".txt", StringComparison.Ordinal));
                if (!ours || utcNow - File.GetLastWriteTimeUtc(f) <= TimeSpan.FromDays(KeepDays)) continue;
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"an old log {name} could not be removed: {e.Message}"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the logs folder is unreadable: nothing to prune */ }
    }

    private StreamWriter? OpenDay(DateTime t)
    {
        _day = t.Date;
        try
        {
            Directory.CreateDirectory(_dir);
            var file = Path.Combine(_dir, $"game-{t:yyyy-MM-dd}.log");
            return new StreamWriter(new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)); // the sink flushes after each whole line
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("no log file: " + e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch (IOException) { /* the disk is full: what was not written is lost, the exit goes on */ }
        }
    }
}
