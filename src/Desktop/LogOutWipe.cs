using Engine.Storage;

namespace Desktop;

/// <summary>
/// The program's part of a log-out. The game wipes what it holds (the save, its backups, the SDK's
/// store, the kept avatar) at once; the files still open while it runs — the day logs and the
/// embedded server's records — go when the program ends, and a marker written first makes the next
/// start finish a log-out that a kill cut short. The embedded server stands in for a remote machine
/// but lives in the player's data folder: its records of this device's players (WeChat profiles,
/// tokens, the ledger) cannot be reached again once the SDK's user id is gone, so they go too. A
/// server the program only talks to (--server-url) is not touched.
/// </summary>
public static class LogOutWipe
{
    public const string MarkerFile = "logout-pending";
    private static readonly string[] OwnFolders = { "logs", "cache", NativeSdk.DesktopSdk.StoreFolder };
    // What stays: where the window was, which port the embedded server took, the folder lock.
    private static readonly string[] ServerKeeps = { "port.txt" };

    /// <summary>Called by the game as its log-out begins.</summary>
    public static void Begin(string dataDir)
    {
        try
        {
            File.WriteAllText(Path.Combine(dataDir, MarkerFile), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("log-out: the marker was not written: " + e.Message);
        }
    }

    public static bool Pending(string dataDir) => File.Exists(Path.Combine(dataDir, MarkerFile));

    /// <summary>
    /// After a log-out, removes every file of the player in <paramref name="dataDir"/>; call it while
    /// nothing there is open (before the store, log and server start, or after they have stopped).
    /// The marker goes last, so what could not be removed is tried again at the next start.
    /// </summary>
    public static void Finish(string dataDir)
    {
        if (!Pending(dataDir)) return;
        var failed = new List<string>();
        var backups = new StoreBackups(dataDir);
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" }) DeleteFile(backups.StoreFile + suffix, failed);
        DeleteFile(Path.Combine(dataDir, "sdk-device.json"), failed);
        if (!backups.DeleteAll()) failed.Add(StoreBackups.FolderName);
        foreach (var folder in OwnFolders) DeleteFolder(Path.Combine(dataDir, folder), failed);
        var server = Path.GetDirectoryName(EmbeddedServerPort.At(dataDir))!;
        if (Directory.Exists(server))
            foreach (var entry in Directory.EnumerateFileSystemEntries(server))
            {
                if (ServerKeeps.Contains(Path.GetFileName(entry))) continue;
                if (Directory.Exists(entry)) DeleteFolder(entry, failed);
                else DeleteFile(entry, failed);
            }
        if (failed.Count == 0)
        {
            DeleteFile(Path.Combine(dataDir, MarkerFile), failed);
            return;
        }
        Console.Error.WriteLine($"log-out: {string.Join(", ", failed)} could not be removed; the next start tries again");
    }

    private static void DeleteFile(string file, List<string> failed)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed.Add($"{Path.GetFileName(file)} ({e.Message})"); }
    }

    private static void DeleteFolder(string dir, List<string> failed)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed.Add($"{Path.GetFileName(dir)} ({e.Message})"); }
    }
}
