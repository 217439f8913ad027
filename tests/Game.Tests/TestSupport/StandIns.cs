using NativeSdk;
using Xunit;
using ServerHost = global::Server.ServerHost;
using ServerOptions = global::Server.ServerOptions;

namespace Game.Tests.TestSupport;

/// <summary>
/// The game as a player runs it: the embedded game server on loopback and the desktop SDK stand-in
/// wired to it (its videos, banners and level reports). Derive a test class from it.
/// </summary>
public abstract class StandIns : IAsyncLifetime
{
    protected const string Key = "0123456789abcdef";
    protected readonly string Dir = Directory.CreateTempSubdirectory("stand-ins-").FullName;
    private global::Server.ServerHandle? _server;
    private readonly List<IDisposable> _owned = new();

    protected DesktopBridge Bridge { get; private set; } = null!;
    protected DesktopSdk Sdk => Bridge.Sdk;

    public async Task InitializeAsync() =>
        _server = await ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(Dir, "server"), AesKey = Key, Urls = "http://127.0.0.1:0" });

    public async Task DisposeAsync()
    {
        foreach (var d in _owned) d.Dispose();
        if (_server != null) await _server.DisposeAsync();
    }

    /// <summary>A game on the stand-ins, on the home screen; <paramref name="store"/> keeps a save across starts.</summary>
    protected HeadlessGame Game(Action<Engine.Storage.PreferenceStore>? seed = null, Engine.Storage.PreferenceStore? store = null)
    {
        // A second game on the same fixture is a restart: the first one ends here.
        foreach (var d in _owned) d.Dispose();
        _owned.Clear();
        Bridge = new DesktopBridge(new SdkOptions { DataDir = Path.Combine(Dir, "device"), ServerBaseUrl = _server!.BaseUrl });
        Bridge.Sdk.SetVideoSeconds(1, 0.5f);
        var g = new HeadlessGame(store, editor: false, bridge: Bridge, seed: s =>
        {
            s.SetString("_weChatOpenId", "o-test");
            seed?.Invoke(s);
        }, settings: s => s with { ServerBaseUrl = _server.BaseUrl, WeChatHost = _server.WeChatHost, AesKey = Key });
        Bridge.Sdk.AttachScene(g.Host.Tree);
        _owned.Add(g);
        _owned.Add(Bridge);
        g.UntilHome();
        return g;
    }
}
