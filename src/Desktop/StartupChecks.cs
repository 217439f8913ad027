namespace Desktop;

/// <summary>What the program needs before it can start; each failure is one sentence for the player.</summary>
public static class StartupChecks
{
    /// <summary>The assets folder: HARVEST_ASSETS when set, else the one beside the program.</summary>
    public static string AssetsDir(string? programDir = null)
    {
        var env = Environment.GetEnvironmentVariable("HARVEST_ASSETS");
        if (!string.IsNullOrEmpty(env))
        {
            return HasConfig(env) ? Path.GetFullPath(env)
                : throw new StartupException($"the assets folder named by HARVEST_ASSETS ({env}) does not hold the game's assets");
        }
        var dir = Path.Combine(programDir ?? AppContext.BaseDirectory, "assets");
        return HasConfig(dir) ? dir
            : throw new StartupException($"there is no assets folder beside the program (in {Path.GetDirectoryName(dir)})");
    }

    /// <summary>Creates the data directory and proves it can be written.</summary>
    public static void WritableDataDir(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StartupException($"the data directory {dir} cannot be written ({e.Message})");
        }
    }

    /// <summary>
    /// Below this much free space the game does not start: its save, the server's database, the logs and
    /// the backups would fail one by one, and a store that then does not open would pass for a damaged one.
    /// </summary>
    public const long NearlyFullBytes = 4 << 20;

    /// <summary>Refuses to start on a disk that is (nearly) full, naming it.</summary>
    public static void RoomOnDisk(string dataDir)
    {
        if (FreeBytes(dataDir) is { } free && free < NearlyFullBytes) throw new StartupException(FullSentence(dataDir, free));
    }

    /// <summary>
    /// The sentence for a store that did not open because its disk is full, or null when that was not
    /// the reason: the save is then as it was, and only room on the disk is missing.
    /// </summary>
    public static string? DiskFull(string dataDir, Exception e)
    {
        bool full = e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 13 }
            || (e is IOException io && IsDiskFull(io.HResult));
        long? free = FreeBytes(dataDir);
        return full || free < NearlyFullBytes ? FullSentence(dataDir, free) : null;
    }

    private static string FullSentence(string dataDir, long? free) =>
        $"the disk that holds the data directory {dataDir} is full{(free is { } f ? $" ({f / 1024} KiB free)" : "")}: make some room on it and start again";

    // ENOSPC on Linux and macOS; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static bool IsDiskFull(int hresult) =>
        OperatingSystem.IsWindows() ? (hresult & 0xFFFF) is 39 or 112 : hresult == 28;

    /// <summary>What the disk under <paramref name="dir"/> has free for this user; null when it cannot be told.</summary>
    public static long? FreeBytes(string dir)
    {
        try
        {
            var existing = Path.GetFullPath(dir);
            while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } up) existing = up;
            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static bool HasConfig(string dir) => Directory.Exists(Path.Combine(dir, "Config"));
}

/// <summary>The program cannot start; the message is the one sentence it prints.</summary>
public sealed class StartupException(string message) : Exception(message);
