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
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        Log.Verbose = cl.Verbose;

        GameLog? logFile = null;
        try
        {
            // The benchmark plays on a scratch save, never on the player's.
            var dataDir = Path.GetFullPath(cl.BenchFrames != null ? Bench.ScratchDir() : cl.DataDir ?? SettingsLoader.DefaultDataDir());
            StartupChecks.WritableDataDir(dataDir);
            using var dirLock = DataDirLock.TryAcquire(dataDir, out var refusal);
            if (dirLock == null)
            {
                Console.Error.WriteLine(refusal);
                return 4;
            }

            using var store = OpenStore(dataDir);
            if (store == null) return 2;
            if (cl.DumpPrefs || cl.ExportSave != null || cl.ImportSave != null) return SaveCommands(cl, store);

            logFile = GameLog.Open(Path.Combine(dataDir, "logs"));
            return RunGame(cl, dataDir, store);
        }
        catch (Exception e) when (e is StartupException or ConfigException or InvalidDataException or DisplayUnavailableException)
        {
            Console.Error.WriteLine("the game cannot start: " + e.Message);
            return 3;
        }
        catch (Exception e)
        {
            // Last resort: the player gets a sentence, the log the call stack.
            Log.Info(e.ToString());
            Console.Error.WriteLine($"the game stopped on an unexpected error: {e.Message}");
            return 70;
        }
        finally
        {
            logFile?.Dispose();
        }
    }

    /// <summary>
    /// The server stand-in on loopback, or null when it cannot start (a damaged database, a folder it
    /// cannot write): the game then plays as against a server it cannot reach. Nothing is deleted.
    /// </summary>
    private static ServerHandle? StartEmbeddedServer(string dataDir, string aesKey)
    {
        try
        {
            return EmbeddedServerPort.StartAsync(new ServerOptions
            {
                DataDir = Path.Combine(dataDir, "server"),
                AesKey = aesKey,
                Urls = "http://127.0.0.1:0",
            }, EmbeddedServerPort.At(dataDir)).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"the game server in {Path.Combine(dataDir, "server")} cannot start ({e.Message}); playing without it");
            return null;
        }
    }

    private static PreferenceStore? OpenStore(string dataDir)
    {
        try { return new PreferenceStore(Path.Combine(dataDir, "prefs.db")); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot open the saved game: {e.Message}");
            return null;
        }
    }

    private static int SaveCommands(CommandLine cl, PreferenceStore store)
    {
        try
        {
            if (cl.ImportSave != null)
            {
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

    private static int RunGame(CommandLine cl, string dataDir, PreferenceStore store)
    {
        var assets = new AssetStore(StartupChecks.AssetsDir());
        var settings = SettingsLoader.Load(cl) with { PictureCacheDir = Path.Combine(dataDir, "cache") };
        // The window first: without a display nothing else is worth starting.
        using var host = new DesktopHost(assets);
        ServerHandle? server = null;
        if (cl.ServerUrl == null)
        {
            server = StartEmbeddedServer(dataDir, settings.AesKey);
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

        try
        {
            var game = GameBoot.Setup(store, assets, settings);

            if (cl.BenchFrames != null) Bench.SeedBoard(store);
            using var sdk = NativeSdk.DesktopBridge.Install(host.Tree, new NativeSdk.SdkOptions
            {
                DataDir = dataDir,
                ServerBaseUrl = settings.ServerBaseUrl,
                WeChatHost = settings.WeChatHost,
                ScreenSize = () => (host.Tree.ScreenWidth, host.Tree.ScreenHeight),
            });
            game.Bridge = sdk;
            if (cl.Window is { } w) host.WindowSize = new WindowSize(w.W, w.H);
            host.PlacementFile = Path.Combine(dataDir, "window.json");
            host.IconPath = "Texture/ui/icon";
            GameBoot.BuildScene(host.Tree);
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
            host.Script = script;
            host.ScreenshotOnScriptEnd = cl.Screenshot;
            host.Run();
            if (script?.Error != null) Console.Error.WriteLine(script.Error);
            return host.ExitCode;
        }
        finally
        {
            server?.StopAsync().GetAwaiter().GetResult();
        }
    }
}
