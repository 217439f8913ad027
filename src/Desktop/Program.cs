using Common;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.MonoGame;
using Engine.Storage;
using Script.Game;
using Server;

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

    /// <summary>
    /// The server stand-in on loopback, or null when it cannot start (a damaged database, a folder it
    /// cannot write): the game then plays as against a server it cannot reach. Nothing is deleted.
    /// </summary>
    private static ServerHandle? StartEmbeddedServer(string dataDir, string aesKey, string adSecret)
    {
        try
        {
            return EmbeddedServerPort.StartAsync(new ServerOptions
            {
                DataDir = Path.Combine(dataDir, "server"),
                AesKey = aesKey,
                AdSecret = adSecret,
                Urls = "http://127.0.0.1:0",
            }, EmbeddedServerPort.At(dataDir)).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"the game server in {Path.Combine(dataDir, "server")} cannot start ({e.Message}); playing without it");
            return null;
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

    /// <summary>
    /// The flags can be combined and run in the order import, export, dump, so an export in the
    /// same call contains the merged values.
    /// </summary>
    private static int SaveCommands(CommandLine cl, PreferenceStore store, StoreBackups backups)
    {
        try
        {
            if (cl.ImportSave != null)
            {
                // Comes before the import so that the backup holds the values from before the
                // merge.
                backups.Take(store);
                int n = SaveTransfer.Import(store, File.ReadAllText(cl.ImportSave));
                // Goes to standard error so that standard output carries only the JSON when
                // --dump-prefs is given as well.
                Console.Error.WriteLine($"imported {n} values");
            }
            if (cl.ExportSave != null)
            {
                // Written beside the target and then moved over it, so a write that fails halfway
                // leaves an earlier export intact.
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

    /// <summary>Milliseconds since the process started, for the start-up's debug lines.</summary>
    private readonly struct SinceStart
    {
        private readonly DateTime _start;
        public SinceStart() { using var self = System.Diagnostics.Process.GetCurrentProcess(); _start = self.StartTime; }
        public long Ms => (long)(DateTime.Now - _start).TotalMilliseconds;
    }

    /// <summary>Whatever the last frame left unsaved goes to the disk before the store closes.</summary>
    private static void SaveAtExit(PreferenceStore? store)
    {
        if (store is not { HasPendingChanges: true }) return;
        try { store.Save(); }
        catch (PreferenceSaveException e) { Log.Warn($"the game's last changes could not be saved at exit: {e.Reason}"); }
    }

    private static int RunGame(CommandLine cl, string dataDir, PreferenceStore? store, StoreBackups backups,
        (BackupInfo Newest, string Why)? damaged)
    {
        var assets = new AssetStore(StartupChecks.AssetsDir());
        var settings = SettingsLoader.Load(cl) with { PictureCacheDir = Path.Combine(dataDir, "cache") };
        var clock = new SinceStart();
        // The embedded server comes up beside the window, on a thread of its own; the scene waits for its
        // address only once the window is there. Without a display it is stopped again.
        var adSecret = AdSecretSetting.Load();
        var starting = cl.ServerUrl == null ? Task.Run(() => StartEmbeddedServer(dataDir, settings.AesKey, adSecret)) : null;
        DesktopHost host;
        try { host = new DesktopHost(assets); }
        catch
        {
            if (starting != null && starting.Wait(TimeSpan.FromSeconds(30)) && starting.Result is { } unused)
                unused.StopAsync().Wait(TimeSpan.FromSeconds(10));
            throw;
        }
        using var _ = host;
        Log.Info($"start: window made at {clock.Ms} ms");
        ServerHandle? server = null;
        if (starting != null)
        {
            server = starting.GetAwaiter().GetResult();
            Log.Info($"start: embedded server up at {clock.Ms} ms");
            if (server != null)
            {
                settings = settings with { ServerBaseUrl = server.BaseUrl, WeChatHost = server.WeChatHost };
                Log.Notice("embedded game server on " + server.BaseUrl);
            }
        }
        else if (string.IsNullOrEmpty(settings.WeChatHost))
        {
            settings = settings with { WeChatHost = settings.ServerBaseUrl + "wechat/" };
        }

        PreferenceStore? restored = null;
        IDisposable? sdk = null;
        int? refused = null;
        InputRecorder? recorder = null;
        Script.Common.GameInstance? played = null;
        try
        {
            void StartGame(PreferenceStore s)
            {
                // The bench's board goes in before the game reads the save.
                if (cl.BenchFrames != null) Bench.SeedBoard(s);
                var game = GameBoot.Setup(s, assets, settings);
                played = game;
                if (cl.Seed is { } seed) game.Random = new Random(seed);
                if (cl.BenchFrames == null)
                {
                    game.Backups = backups;
                    backups.Take(s);
                    game.LoggingOut = () => LogOutWipe.Begin(dataDir);
                }
                var bridge = NativeSdk.DesktopBridge.Install(host.Tree, new NativeSdk.SdkOptions
                {
                    DataDir = dataDir,
                    ServerBaseUrl = settings.ServerBaseUrl,
                    WeChatHost = settings.WeChatHost,
                    AdSecret = adSecret,
                    ScreenSize = () => (host.Tree.ScreenWidth, host.Tree.ScreenHeight),
                    Seed = cl.Seed,
                });
                sdk = bridge;
                game.Bridge = bridge;
                GameBoot.BuildScene(host.Tree);
            }

            if (cl.Window is { } w) host.WindowSize = new WindowSize(w.W, w.H);
            host.PlacementFile = Path.Combine(dataDir, "window.json");
            host.IconPath = "Texture/ui/icon";
            if (store != null) StartGame(store);
            else if (damaged is { } d)
            {
                var offer = RestoreOfferLayout.Build(host.Tree, d.Newest);
                offer.Declined = () =>
                {
                    Console.Error.WriteLine($"cannot open the saved game: {d.Why}");
                    refused = 2;
                    host.Quit();
                };
                offer.Accepted = () =>
                {
                    try
                    {
                        backups.Restore(d.Newest);
                        restored = new PreferenceStore(backups.StoreFile);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
                    {
                        Console.Error.WriteLine($"cannot restore the backup: {e.Message}");
                        refused = 2;
                        host.Quit();
                        return;
                    }
                    Log.Notice($"restored the backup of {d.Newest.TakenUtc:yyyy-MM-dd HH:mm:ss} UTC");
                    offer.Node.Destroy();
                    StartGame(restored);
                };
                host.Tree.StartPending();
            }
            Log.Info($"start: scene built at {clock.Ms} ms");
            if (cl.BenchFrames is { } frames) return Bench.Run(host, frames);

            ScriptRunner? script = null;
            if (cl.ScriptFile != null)
            {
                string text;
                try { text = File.ReadAllText(cl.ScriptFile); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"cannot read the script: {e.Message}");
                    return 2;
                }
                script = new ScriptRunner(host, text);
            }
            if (cl.RecordFile != null)
            {
                // The steps count from the home screen's showing, so a replay that loads faster or slower keeps them in place.
                try { recorder = new InputRecorder(host.Tree, new StreamWriter(cl.RecordFile, append: false), readyPath: nameof(Script.Game.UI.Home)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"cannot write the recording: {e.Message}");
                    return 2;
                }
                host.Recorder = recorder;
            }
            host.Script = script;
            host.ScreenshotOnScriptEnd = cl.Screenshot;
            host.Run();
            // A clean exit takes the save to the cloud (a few seconds at most; a log-out left nothing to send).
            if (played != null && cl.BenchFrames == null) Script.Game.Cloud.CloudSave.UploadAtExit(played, TimeSpan.FromSeconds(3));
            if (script?.Error != null) Console.Error.WriteLine(script.Error);
            SaveAtExit(restored ?? store);
            return refused ?? host.ExitCode;
        }
        finally
        {
            recorder?.Dispose();
            sdk?.Dispose();
            restored?.Dispose();
            server?.StopAsync().GetAwaiter().GetResult();
        }
    }
}
