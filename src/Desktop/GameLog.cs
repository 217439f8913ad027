using Engine;

namespace Desktop;

/// <summary>Copies the debug log into a file in the data directory (one per day).</summary>
public sealed class GameLog : IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly Action<string> _sink;
    private readonly object _gate = new();
    private bool _broken;

    private GameLog(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, $"game-{DateTime.Now:yyyy-MM-dd}.log");
            _writer = new StreamWriter(new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("no log file: " + e.Message);
        }
        _sink = line =>
        {
            lock (_gate)
            {
                if (_broken) return;
                try { _writer?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"); }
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

    public static GameLog Open(string dir) => new(dir);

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
