namespace Desktop;

/// <summary>
/// Keeps a second copy of the game off a data directory that one is already using: the lock file is
/// held open without sharing for the life of the process, and the system drops it when the process
/// ends, however it ends.
/// </summary>
public sealed class DataDirLock : IDisposable
{
    public const string FileName = "game.lock";
    private readonly FileStream? _file;

    private DataDirLock(FileStream? file) => _file = file;

    /// <summary>The lock, or null with a one-sentence reason when the directory is taken or cannot be locked.</summary>
    public static DataDirLock? TryAcquire(string dataDir, out string? refusal)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            refusal = null;
            return new DataDirLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            refusal = $"the game is already running on the data directory {dataDir}";
        }
        catch (UnauthorizedAccessException e)
        {
            refusal = $"cannot use the data directory: {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// The lock for a command that only reads: a folder that cannot be written still reads. An existing
    /// lock file is held for reading, which still keeps out (and is kept out by) a running game; without
    /// one, a folder where it cannot be made has no game running in it, so the read goes on unlocked.
    /// </summary>
    public static DataDirLock? TryAcquireForReading(string dataDir, out string? refusal)
    {
        var path = Path.Combine(dataDir, FileName);
        refusal = null;
        if (!Directory.Exists(dataDir)) return new DataDirLock(null);
        if (!File.Exists(path))
        {
            try { return new DataDirLock(new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(path)) return TryAcquireForReading(dataDir, out refusal);
                return new DataDirLock(null);
            }
        }
        try { return new DataDirLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)); }
        catch (IOException)
        {
            refusal = $"the game is already running on the data directory {dataDir}";
        }
        catch (UnauthorizedAccessException e)
        {
            refusal = $"cannot use the data directory: {e.Message}";
        }
        return null;
    }

    public void Dispose() => _file?.Dispose();
}
