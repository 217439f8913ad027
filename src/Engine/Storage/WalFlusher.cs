namespace Engine.Storage;

/// <summary>
/// Puts a WAL database's log on the disk right after each commit, off the thread that commits. With
/// synchronous=NORMAL a committed transaction is already safe from a crash or a kill of the program;
/// only a power cut could take the newest ones back, and this keeps that window to the few
/// milliseconds of one flush, while a player's action never waits for the disk.
/// </summary>
internal sealed class WalFlusher : IDisposable
{
    private readonly string _wal;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;
    private int _flushed;
    private bool _warned;

    public WalFlusher(string databaseFile)
    {
        _wal = databaseFile + "-wal";
        _thread = new Thread(Loop) { IsBackground = true, Name = "prefs flush" };
        _thread.Start();
    }

    /// <summary>How many flushes have finished; a test waits on it.</summary>
    public int Flushed => Volatile.Read(ref _flushed);

    /// <summary>Asks for a flush; several asks while one runs make one more.</summary>
    public void Request() => _wake.Set();

    private void Loop()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_stopping) return;
            Flush();
        }
    }

    private void Flush()
    {
        try
        {
            // The log may be gone (closed, checkpointed away, a restore moved the file aside).
            if (File.Exists(_wal))
            {
                using var f = new FileStream(_wal, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
                f.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warned) Log.Warn("prefs: flushing the log to the disk: " + e.Message);
            _warned = true;
        }
        Interlocked.Increment(ref _flushed);
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread.Join();
        _wake.Dispose();
    }
}
