using Common;
using Engine;
using Engine.MonoGame;
using Engine.Storage;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CrashReport.Install();
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            // One sentence: the whole list would bury it.
            Console.Error.WriteLine($"{e.Message}; see --help");
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cl.Version) { Console.WriteLine("HarvestPark " + CommandLine.VersionText); return 0; }
        Log.Verbose = cl.Verbose;

        GameLog? logFile = null;
        try
        {
            // The benchmark plays on a scratch save, never on the player's.
            var dataDir = Path.GetFullPath(cl.BenchFrames != null ? Bench.ScratchDir() : cl.DataDir ?? SettingsLoader.DefaultDataDir());
            // Listing, dumping and exporting only read: a folder that cannot be written still gives them.
            bool readOnly = cl.BenchFrames == null && cl.ImportSave == null && cl.RestoreBackup == null
                && (cl.ListBackups || cl.DumpPrefs || cl.ExportSave != null);
            if (!readOnly)
            {
                StartupChecks.WritableDataDir(dataDir);
                StartupChecks.RoomOnDisk(dataDir);
            }
            using var dirLock = readOnly ? DataDirLock.TryAcquireForReading(dataDir, out var refusal) : DataDirLock.TryAcquire(dataDir, out refusal);
            if (dirLock == null)
            {
                Console.Error.WriteLine(refusal);
                return 4;
            }
            // A log-out that a kill cut short is finished before anything opens (on a folder that cannot be
            // written it says what stayed, and a reading command goes on).
            LogOutWipe.Finish(dataDir);

            var backups = new StoreBackups(dataDir);
            if (cl.ListBackups) return BackupCommands.List(backups);
            if (cl.RestoreBackup is { } number) return BackupCommands.Restore(backups, number);
            bool saveCommand = cl.DumpPrefs || cl.ExportSave != null || cl.ImportSave != null;
            if (cl.BenchFrames == null && !readOnly) BackupCommands.ApplyPending(backups);

            using var store = OpenStore(dataDir, readOnly, out var why, out var failure);
            if (store == null)
            {
                // A full disk is no damage: the save is as it was, and a backup would not restore either.
                if (!readOnly && StartupChecks.DiskFull(dataDir, failure!) is { } full) throw new StartupException(full);
                // The window offers the newest good backup; a command only points at it.
                var newest = cl.BenchFrames == null ? backups.Newest() : null;
                if (newest == null || saveCommand)
                {
                    Console.Error.WriteLine($"cannot open the saved game: {why}");
                    if (newest != null) Console.Error.WriteLine("a good backup exists: --list-backups lists them, --restore-backup 1 puts back the newest");
                    return 2;
                }
                logFile = OpenLog(dataDir);
                return Ended(RunGame(cl, dataDir, null, backups, (newest, why!)));
            }
            if (saveCommand) return SaveCommands(cl, store, backups);

            logFile = OpenLog(dataDir);
            return Ended(RunGame(cl, dataDir, store, backups, null));

            // The game has ended and the embedded server stopped: after a log-out, the files they held go now.
            int Ended(int code)
            {
                if (!LogOutWipe.Pending(dataDir)) return code;
                store?.Dispose();
                logFile?.Dispose();
                logFile = null;
                LogOutWipe.Finish(dataDir);
                return code;
            }
        }
        catch (Exception e) when (e is StartupException or ConfigException or InvalidDataException or DisplayUnavailableException)
        {
            Console.Error.WriteLine("the game cannot start: " + e.Message);
            return 3;
        }
        catch (Exception e)
        {
            // Last resort: the player gets a sentence naming the crash file, the log the call stack.
            CrashReport.Report(e, Thread.CurrentThread.Name ?? "main");
            return CrashReport.ExitCode;
        }
        finally
        {
            logFile?.Dispose();
            if (cl.BenchFrames != null) Bench.RemoveScratch();
        }
    }

    private static PreferenceStore? OpenStore(string dataDir, bool readOnly, out string? why, out Exception? failure)
    {
        why = null;
        failure = null;
        var file = Path.Combine(dataDir, "prefs.db");
        try { return readOnly ? PreferenceStore.OpenReadOnly(file) : new PreferenceStore(file); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            failure = e;
            return null;
        }
    }

    private static int SaveCommands(CommandLine cl, PreferenceStore store, StoreBackups backups)
    {
        try
        {
            if (cl.ImportSave != null)
            {
                backups.Take(store);
                int n = SaveTransfer.Import(store, File.ReadAllText(cl.ImportSave));
                Console.Error.WriteLine($"imported {n} values");
            }
            if (cl.ExportSave != null)
            {
                var tmp = cl.ExportSave + ".tmp";
                File.WriteAllText(tmp, SaveTransfer.Export(store));
                File.Move(tmp, cl.ExportSave, overwrite: true);
            }
            if (cl.DumpPrefs) Console.WriteLine(SaveTransfer.Dump(store));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    private static GameLog OpenLog(string dataDir)
    {
        var logs = Path.Combine(dataDir, "logs");
        var log = GameLog.Open(logs);
        CrashReport.WriteTo(logs);
        CrashReport.TestHook("thread");
        CrashReport.TestHook("main");
        return log;
    }

    /// <summary>
    /// The game in its window (or the offer of a backup where the save cannot be opened), with the command
    /// line's bench, script, screenshot and recording plugged in; the session closes all it opened.
    /// </summary>
    private static int RunGame(CommandLine cl, string dataDir, PreferenceStore? store, StoreBackups backups,
        (BackupInfo Newest, string Why)? damaged)
    {
        using var session = GameSession.Open(cl, dataDir, backups);
        if (store != null) session.Start(store);
        else if (damaged is { } d) session.OfferRestore(d.Newest, d.Why);
        Log.Info($"start: scene built at {GameSession.MsSinceStart()} ms");
        if (cl.BenchFrames is { } frames) return Bench.Run(session.Host, frames);
        return session.AddDrivers() ? session.Run() : 2;
    }
}
