using System.Globalization;
using System.Text.Json.Nodes;
using Game.Tests.Sdk;
using Game.Tests.TestSupport;
using Script.Common.Sdk;
using Server;

namespace Game.Tests.Rewards;

/// <summary>
/// A whole game whose SDK answers are written by the test: each rewarded video closes when and as the
/// test says (watched or not, its reward type, twice), with the game server on loopback.
/// </summary>
public sealed class WrittenCloses : IDisposable
{
    private const string Key = "0123456789abcdef";
    private const string UserId = "written-closes-user-0001";
    // The server's own, so the announcements prove the test signs as the ad network's back-end does.
    private const string AdSecret = "written-closes-ad-secret";
    private readonly string _dir = Directory.CreateTempSubdirectory("written-closes-").FullName;
    private readonly ServerHandle _server;
    private long _adId = 8_100_000_001;

    public WrittenCloses(Action<Engine.Storage.PreferenceStore>? seed = null, DateTime? utcNow = null)
    {
        Bridge = new ProxyBridge { Answer = (method, args) => method == "getParamsSync" && args[0] == SdkClient.GET_USER_ID ? UserId : null };
        _server = ServerHost.StartAsync(new ServerOptions { DataDir = Path.Combine(_dir, "server"), AesKey = Key, AdSecret = AdSecret, Urls = "http://127.0.0.1:0" })
            .GetAwaiter().GetResult();
        G = new HeadlessGame(editor: false, utcNow: utcNow, bridge: Bridge, seed: s =>
        {
            Seed.Coins(s, 5000);
            seed?.Invoke(s);
        }, settings: s => s with { ServerBaseUrl = _server.BaseUrl, WeChatHost = _server.WeChatHost, AesKey = Key });
        G.UntilHome();
        // The home panel's balance answer comes first, so later changes are the rewards'.
        G.UntilReal(() => G.Store.HasKey("totalRedPacket"));
    }

    public HeadlessGame G { get; }
    public ProxyBridge Bridge { get; }

    public decimal Balance => decimal.Parse(G.Data.GetTotalRedPacket(), CultureInfo.InvariantCulture);

    /// <summary>The rewarded videos asked for so far.</summary>
    public int Videos => Bridge.Calls.Count(c => c.Method == "showAd" && c.Args[0]!.Contains("REWARDED_VIDEO", StringComparison.Ordinal));

    /// <summary>The ad parameters of the last rewarded video asked for.</summary>
    public JsonObject LastVideo => JsonNode.Parse(Bridge.Calls.Last(c => c.Method == "showAd" && c.Args[0]!.Contains("REWARDED_VIDEO", StringComparison.Ordinal)).Args[0]!)!.AsObject();

    /// <summary>What the ad network's back-end tells the server of a video this player watched to its end.</summary>
    public void Announce(long adId) =>
        Assert.True(AdAnnouncer.Announce(_server.BaseUrl, UserId, adId, AdSecret), "the server did not take the completed video");

    /// <summary>
    /// Closes the last rewarded video as the SDK would from its own thread, a watched one after the ad
    /// network's back-end has told the server of it. The reward type is the one the game asked for unless given.
    /// </summary>
    public void Close(bool watched, string? rewardType = null, int times = 1)
    {
        var ad = Bridge.Calls.Last(c => c.Method == "showAd" && c.Args[0]!.Contains("REWARDED_VIDEO", StringComparison.Ordinal));
        var asked = JsonNode.Parse(ad.Args[0]!)!.AsObject();
        long adId = _adId++;
        if (watched) Announce(adId);
        var o = new JsonObject
        {
            ["ad_type"] = "REWARDED_VIDEO", ["ecpm"] = "100", ["on_reward"] = watched,
            ["custom_ad_id"] = adId.ToString(CultureInfo.InvariantCulture),
        };
        if (rewardType != null) o["reward_type"] = rewardType;
        else if (asked["reward_type"] is { } t) o["reward_type"] = t.DeepClone();
        for (int i = 0; i < times; i++) ((IAdListener)ad.Proxy!).OnClose(o.ToJsonString());
        G.Host.Frames(2);
    }

    public void Dispose()
    {
        G.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
