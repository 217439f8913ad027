using Script.Common;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.MonoGame;
using Engine.MonoGame.Window;
using Engine.Storage;
using Script.Game;
using Server;

namespace Desktop;

/// <summary>
/// One run of the game in its window: owns the window's host, the embedded server, the SDK stand-in's
/// bridge, the store the game plays on and the input recorder, and closes them in the reverse order
/// they depend on each other (the recorder and the bridge first, the store, the server, the window last).
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly CommandLine _cl;
    private readonly string _dataDir;
    private readonly StoreBackups _backups;
    private readonly AssetStore _assets;
    private readonly string _adSecret;
    private readonly ServerHandle? _server;
    private GameSettings _settings;
    private PreferenceStore? _store;
    private IDisposable? _bridge;
    private InputRecorder? _recorder;
    private ScriptDriver? _script;
    private GameInstance? _game;
    private int? _refused;

    private GameSession(CommandLine cl, string dataDir, StoreBackups backups, AssetStore assets, GameSettings settings,
        string adSecret, DesktopHost host, ServerHandle? server)
    {
        _cl = cl;
        _dataDir = dataDir;
        _backups = backups;
        _assets = assets;
        _settings = settings;
        _adSecret = adSecret;
        Host = host;
        _server = server;
        if (cl.Window is { } w) host.WindowSize = new WindowSize(w.W, w.H);
        host.PlacementFile = Path.Combine(dataDir, "window.json");
        host.IconPath = "Texture/ui/icon";
    }

    public DesktopHost Host { get; }

    /// <summary>
    /// Opens the window with the embedded server coming up beside it, on a thread of its own; the scene
    /// waits for its address only once the window is there. Without a display the server is stopped again.
    /// </summary>
    public static GameSession Open(CommandLine cl, string dataDir, StoreBackups backups)
    {
        var assets = new AssetStore(StartupChecks.AssetsDir());
        var settings = SettingsLoader.Load(cl) with { PictureCacheDir = Path.Combine(dataDir, "cache") };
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
        try
        {
            Log.Info($"start: window made at {MsSinceStart()} ms");
            ServerHandle? server = null;
            if (starting != null)
            {
                server = starting.GetAwaiter().GetResult();
                Log.Info($"start: embedded server up at {MsSinceStart()} ms");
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
            return new GameSession(cl, dataDir, backups, assets, settings, adSecret, host, server);
        }
        catch
        {
            host.Dispose();
            throw;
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

    /// <summary>Builds the game on the store, which the session then owns.</summary>
    public void Start(PreferenceStore store)
    {
        _store = store;
        // The bench's board goes in before the game reads the save.
        if (_cl.BenchFrames != null) Bench.SeedBoard(store);
        var game = GameBoot.Setup(store, _assets, _settings);
        _game = game;
        if (_cl.Seed is { } seed) game.Random = new Random(seed);
        if (_cl.BenchFrames == null)
        {
            game.Backups = _backups;
            _backups.Take(store);
            game.LoggingOut = () => LogOutWipe.Begin(_dataDir);
        }
        var tree = Host.Tree;
        var bridge = NativeSdk.DesktopBridge.Install(tree, new NativeSdk.SdkOptions
        {
            DataDir = _dataDir,
            ServerBaseUrl = _settings.ServerBaseUrl,
            WeChatHost = _settings.WeChatHost,
            AdSecret = _adSecret,
            ScreenSize = () => (tree.ScreenWidth, tree.ScreenHeight),
            Seed = _cl.Seed,
        });
        _bridge = bridge;
        game.Bridge = bridge;
        GameBoot.BuildScene(tree);
    }

    /// <summary>
    /// A save that cannot be opened: the window offers its newest good backup. Taken, the backup is put
    /// back and the game starts on it; declined, the program ends with exit code 2.
    /// </summary>
    public void OfferRestore(BackupInfo newest, string why)
    {
        var offer = RestoreOfferLayout.Build(Host.Tree, newest);
        offer.Declined = () =>
        {
            Console.Error.WriteLine($"cannot open the saved game: {why}");
            _refused = 2;
            Host.Quit();
        };
        offer.Accepted = () =>
        {
            PreferenceStore restored;
            try
            {
                _backups.Restore(newest);
                restored = new PreferenceStore(_backups.StoreFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                Console.Error.WriteLine($"cannot restore the backup: {e.Message}");
                _refused = 2;
                Host.Quit();
                return;
            }
            Log.Notice($"restored the backup of {newest.TakenUtc:yyyy-MM-dd HH:mm:ss} UTC");
            offer.Node.Destroy();
            Start(restored);
        };
        Host.Tree.StartPending();
    }

    /// <summary>Plugs in the command line's script, screenshot and recording; false (the reason told) when a file cannot be used.</summary>
    public bool AddDrivers()
    {
        if (_cl.ScriptFile != null)
        {
            string text;
            try { text = File.ReadAllText(_cl.ScriptFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot read the script: {e.Message}");
                return false;
            }
            _script = new ScriptDriver(new ScriptRunner(Host, text));
        }
        if (_cl.RecordFile != null)
        {
            // The steps count from the home screen's showing, so a replay that loads faster or slower keeps them in place.
            try { _recorder = new InputRecorder(Host.Tree, new StreamWriter(_cl.RecordFile, append: false), readyPath: nameof(Script.Game.UI.Home)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot write the recording: {e.Message}");
                return false;
            }
        }
        if (_script is { } script)
        {
            Host.AddDriver(script);
            if (_cl.Screenshot != null) Host.AddDriver(new ScreenshotDriver(_cl.Screenshot, () => script.IsOver));
        }
        if (_recorder != null) Host.AddDriver(new RecordingDriver(_recorder));
        return true;
    }

    /// <summary>Runs the window until it closes; whatever the last frame left unsaved is saved. Returns the exit code.</summary>
    public int Run()
    {
        Host.Run();
        // A clean exit takes the save to the cloud (a few seconds at most; a log-out left nothing to send).
        if (_game != null && _cl.BenchFrames == null) Script.Game.Cloud.CloudSave.UploadAtExit(_game, TimeSpan.FromSeconds(3));
        if (_script?.Script.Error is { } error) Console.Error.WriteLine(error);
        SaveAtExit();
        return _refused ?? Host.ExitCode;
    }

    private void SaveAtExit()
    {
        if (_store is not { HasPendingChanges: true }) return;
        try { _store.Save(); }
        catch (PreferenceSaveException e) { Log.Warn($"the game's last changes could not be saved at exit: {e.Reason}"); }
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        _bridge?.Dispose();
        _store?.Dispose();
        _server?.StopAsync().GetAwaiter().GetResult();
        Host.Dispose();
    }

    /// <summary>Milliseconds since the process started, for the start-up's debug lines.</summary>
    public static long MsSinceStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
