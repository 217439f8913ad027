using NativeSdk;
using Server;

namespace Game.Tests.TestSupport;

/// <summary>
/// The whole game on the device branch, as a player starts it: the SDK stand-in behind the bridge and
/// the embedded game server with its WeChat stand-in on loopback.
/// </summary>
public sealed class StandInGame : IDisposable
{
    public const string Key = "0123456789abcdef";
    private readonly string _dir = Directory.CreateTempSubdirectory("stand-in-game-").FullName;
    private readonly DesktopBridge _bridge;

    public StandInGame(bool newPlayer = true, Action<Engine.Storage.PreferenceStore>? seed = null, Engine.Storage.PreferenceStore? store = null,
        string? pictureCache = null)
    {
        Server = ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(_dir, "server"), AesKey = Key, Urls = "http://127.0.0.1:0" })
            .GetAwaiter().GetResult();
        _bridge = new DesktopBridge(new SdkOptions
        {
            DataDir = _dir,
            ServerBaseUrl = Server.BaseUrl,
            WeChatHost = Server.WeChatHost,
            RequestTimeout = TimeSpan.FromSeconds(10),
        });
        Game = new HeadlessGame(store, editor: false, seed: seed, newPlayer: newPlayer, bridge: _bridge, settings: s => s with
        {
            ServerBaseUrl = Server.BaseUrl,
            WeChatHost = Server.WeChatHost,
            AesKey = Key,
            PictureCacheDir = pictureCache ?? Path.Combine(_dir, "cache"),
        });
        _bridge.Sdk.AttachScene(Game.Host.Tree);
    }

    public ServerHandle Server { get; }
    public HeadlessGame Game { get; }
    public DesktopSdk Sdk => _bridge.Sdk;
    public string DataDir => _dir;

    /// <summary>On the login panel: ticks, logs in and allows on the sheet; returns once loading has started.</summary>
    public void LogIn()
    {
        Game.Host.Frames(3);
        Game.Host.Tap("Login/gmButtonSelect");
        Game.Host.Tap("gmButtonWeChatLogin");
        if (!Game.UntilReal(() => Sdk.AuthShowing)) throw new TimeoutException("no authorisation sheet");
        Game.Host.Tap("sdkAuthConfirm");
        if (!Game.UntilReal(() => Game.Host.IsShown("gmImageProgress"))) throw new TimeoutException("the login did not finish");
    }

    public void Dispose()
    {
        Game.Dispose();
        _bridge.Dispose();
        Server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
