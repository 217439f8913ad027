using NativeSdk;
using Server;

namespace Game.Tests.TestSupport;

/// <summary>
/// The whole game on the device branch: the SDK stand-in's rewarded videos (one second long) and
/// the game server on loopback, for rewards that the server credits.
/// </summary>
public sealed class VideoGame : IDisposable
{
    private const string Key = "0123456789abcdef";
    private readonly string _dir = Directory.CreateTempSubdirectory("video-game-").FullName;
    private readonly ServerHandle _server;
    private readonly DesktopBridge _bridge;
    private readonly SlowBackend? _slow;

    /// <param name="announceDelay">How long the ad network's word of a completed video takes to reach the server.</param>
    public VideoGame(Action<Engine.Storage.PreferenceStore>? seed = null, TimeSpan? announceDelay = null)
    {
        _server = ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(_dir, "server"), AesKey = Key, Urls = "http://127.0.0.1:0" })
            .GetAwaiter().GetResult();
        if (announceDelay is { } delay) _slow = new SlowBackend(_server.BaseUrl, delay);
        _bridge = new DesktopBridge(new SdkOptions
        {
            DataDir = _dir,
            ServerBaseUrl = _slow?.BaseUrl ?? _server.BaseUrl,
            WeChatHost = _server.WeChatHost,
            RequestTimeout = TimeSpan.FromSeconds(10),
        });
        Sdk.SetVideoSeconds(1, 0.5f);
        G = new HeadlessGame(editor: false, seed: seed, bridge: _bridge, settings: s => s with
        {
            ServerBaseUrl = _server.BaseUrl, WeChatHost = _server.WeChatHost, AesKey = Key,
        });
        Sdk.AttachScene(G.Host.Tree);
        G.UntilHome();
        // The balance request of the home panel answers first, so later balance changes are the visitors'.
        G.UntilReal(() => G.Store.HasKey("totalRedPacket"), 10);
    }

    private int _interstitials;

    public HeadlessGame G { get; }
    public DesktopSdk Sdk => _bridge.Sdk;

    /// <summary>Completed videos that reached the server through the slow back-end.</summary>
    public int SlowlyAnnounced => _slow?.Announced ?? 0;

    /// <summary>Taps a control, lets the stand-in's video come, then watches it to the end or closes it early.</summary>
    public void Video(string control, bool watch)
    {
        CloseInterstitial();
        int closes = Closes();
        G.Host.Tap(control);
        if (!G.UntilReal(() => Sdk.VideoShowing, 10)) throw new TimeoutException("no video after " + control);
        if (!(watch ? Sdk.FinishVideo() : Sdk.AbortVideo())) throw new InvalidOperationException("the video did not close");
        // The close reaches the panel from the stand-in's thread through the main-thread queue.
        if (!G.UntilReal(() => Closes() > closes, 10)) throw new TimeoutException("the video's close did not arrive");
        G.Host.Frames(2);
    }

    /// <summary>Every third dialog opening brings an interstitial over the game; tests close it like a player.</summary>
    public void CloseInterstitial()
    {
        // Every third opening since launch asks for one; the stand-in shows it from its own thread.
        int due = G.Main.enterCount / 3;
        if (due > _interstitials)
        {
            _interstitials = due;
            if (G.UntilReal(() => Sdk.InterstitialShowing, 10)) Sdk.CloseInterstitial();
        }
        G.Host.Frames(2);
    }

    // Every closed rewarded video counts for the day on the main thread, just before the panel hears of it.
    private int Closes() => G.Data.GetCurrentDayRewardedVideoTimes();

    /// <summary>What the ad network's back-end tells the server of a video this player watched, for a credit the test asks itself.</summary>
    public void Announce(long adId) =>
        Assert.True(AdAnnouncer.Announce(_server.BaseUrl, G.Data.getUserId(), adId), "the server did not take the completed video");

    public decimal Balance => decimal.Parse(G.Data.GetTotalRedPacket(), System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        G.Dispose();
        _bridge.Dispose();
        _slow?.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
