using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Bridge;
using Engine.Scene;
using NativeSdk.Overlays;

namespace NativeSdk;

/// <summary>
/// The desktop's stand-in for the phone's native SDK, reached only through the bridge. Parameters
/// are answered at once on the caller's thread; everything that answers through a proxy answers
/// on the SDK's own thread. Its overlays (ads, pages, the WeChat sheet) live under one node placed
/// last under the scene's root, and are built and changed on the main thread only.
/// </summary>
public sealed partial class DesktopSdk : INativeObject, IDisposable
{
    public const string StoreFolder = "sdk";

    private readonly SdkOptions _options;
    private readonly Random? _seeded;
    private readonly DeviceStore _device;
    private readonly SettingsStore _settings;
    private readonly FeedbackStore _feedback;
    private readonly Backend _backend;
    private readonly SdkWorker _worker = new();
    private SceneTree? _tree;
    private Node? _layer;

    internal DesktopSdk(SdkOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.DataDir);
        _options = options;
        _seeded = options.Seed is { } seed ? new Random(seed) : null;
        StoreDir = Path.GetFullPath(Path.Combine(options.DataDir, StoreFolder));
        _device = new DeviceStore(Path.Combine(StoreDir, DeviceStore.FileName), Path.Combine(options.DataDir, DeviceStore.LegacyFileName));
        _settings = new SettingsStore(Path.Combine(StoreDir, SettingsStore.FileName));
        _feedback = new FeedbackStore(Path.Combine(StoreDir, FeedbackStore.FileName));
        _backend = new Backend(options.ServerBaseUrl, options.WeChatHost, options.RequestTimeout, options.AdSecret);
    }

    /// <summary>The folder of the SDK's own files: device ids, test settings, feedback.</summary>
    public string StoreDir { get; }

    /// <summary>The SDK's thread, on which every proxy hears its answers.</summary>
    public int ThreadId => _worker.ThreadId;

    public DeviceIds? Ids => _device.Ids;

    public SdkSettings Settings => _settings.Current;

    /// <summary>Changes the test settings and keeps them in the store.</summary>
    public SdkSettings ChangeSettings(Func<SdkSettings, SdkSettings> change) => _settings.Change(change);

    public string FeedbackFile => _feedback.File;

    /// <summary>Gives the stand-in the scene its overlays go into. Call on the main thread.</summary>
    public void AttachScene(SceneTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        _tree = tree;
        _layer = null;
    }

    public string? Call(string method, string?[] args, INativeProxy? proxy = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        switch (method)
        {
            case "getParamsSync":
                Expect(method, args, 1, proxy, false);
                return DeviceParams.Get(args[0], _device.Ids);
            case "showAd":
                Expect(method, args, 1, null, false);
                ShowAd(args[0], proxy);
                return null;
            case "open":
                Expect(method, args, 1, proxy, false);
                Open(args[0]);
                return null;
            case "close":
                Expect(method, args, 1, proxy, false);
                Close(args[0]);
                return null;
            case "wechatAuth":
                Expect(method, args, 0, proxy, true);
                WeChatAuth(proxy!);
                return null;
            case "transfer":
                Expect(method, args, 1, proxy, true);
                Transfer(args[0], proxy!);
                return null;
            case "updateLevel":
                Expect(method, args, 1, proxy, true);
                UpdateLevel(args[0], proxy!);
                return null;
            case "task":
                Expect(method, args, 1, proxy, false);
                Log.Info("NativeSdk: task " + args[0]);
                return null;
            case "clearAll":
                Expect(method, args, 0, proxy, false);
                _device.Clear();
                _settings.Clear();
                _feedback.Clear();
                Log.Info("NativeSdk: its store is cleared");
                return null;
            default:
                throw new NativeBridgeException($"the SDK has no method '{method}'");
        }
    }

    private static void Expect(string method, string?[] args, int count, INativeProxy? proxy, bool wantsProxy)
    {
        if (args.Length != count)
            throw new NativeBridgeException($"'{method}' takes {count} text arguments, not {args.Length}");
        if (wantsProxy && proxy == null) throw new NativeBridgeException($"'{method}' needs a listener");
    }

    /// <summary>Hands an answer to a proxy on the SDK's thread; the proxy's own faults stay there.</summary>
    private void Raise(INativeProxy? proxy, string method, string message)
    {
        if (proxy == null) return;
        _worker.Post(() => Answer(proxy, method, message));
    }

    /// <summary>The SDK's thread: one answer to a proxy.</summary>
    private void Answer(INativeProxy? proxy, string method, string message)
    {
        if (proxy == null) return;
        try
        {
            proxy.Invoke(method, message);
        }
        catch (Exception e)
        {
            Log.Error($"NativeSdk: {proxy.InterfaceName}.{method} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Runs on the main thread at its next frame; false when there is no scene to run in.</summary>
    private bool OnMain(Action action)
    {
        var tree = _tree;
        if (tree == null)
        {
            Log.Warn("NativeSdk: no scene to show anything in");
            return false;
        }
        tree.Dispatcher.Enqueue(action);
        return true;
    }

    /// <summary>The overlays' parent, made on first use (main thread).</summary>
    private Node Layer
    {
        get
        {
            if (_layer == null || _layer.IsDestroyed || _layer.Tree != _tree) _layer = SdkLayer.Create(_tree!, OnBack);
            _layer.SetAsLastSibling();
            return _layer;
        }
    }

    /// <summary>
    /// The back key, as a phone's: the topmost overlay takes it and closes if it may (a playing video,
    /// an interstitial before its close button, a sheet that is busy stay); the game beneath never hears it.
    /// A banner sits inside a game dialog, so the key goes past it to the dialog.
    /// </summary>
    private bool OnBack()
    {
        var layer = _layer;
        if (layer == null || layer.IsDestroyed) return false;
        for (int i = layer.ChildCount - 1; i >= 0; i--)
        {
            var n = layer.GetChild(i);
            if (n.IsDestroyed || !n.ActiveSelf) continue;
            if (_auth != null && _auth.Node == n) { if (!_auth.Busy) CancelAuth(); return true; }
            if (_page != null && _page.Node == n) { ClosePage(); return true; }
            if (_interstitial != null && _interstitial.Node == n) { if (_interstitial.CanClose) _interstitial.Close(); return true; }
            if (_video != null && _video.Node == n) return true;
        }
        return false;
    }

    /// <summary>
    /// An ad id no other device hands out: the server keys a red envelope on it across all players.
    /// Random, below 2^53, so any JSON reader keeps it exact.
    /// </summary>
    private static long NextAdId() => Random.Shared.NextInt64(1, 1L << 53);

    private int NextEcpm(int min, int maxExclusive)
    {
        if (_seeded == null) return Random.Shared.Next(min, maxExclusive);
        lock (_seeded) return _seeded.Next(min, maxExclusive);
    }

    private static string Json(JsonObject o) => o.ToJsonString(DeviceParams.JsonOptions);

    private static string Failure(int code, string message) => Json(new JsonObject { ["code"] = code, ["message"] = message });

    private static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue(out int i)) { value = i; return true; }
        if (v.TryGetValue(out long l) && l is >= int.MinValue and <= int.MaxValue) { value = (int)l; return true; }
        if (v.TryGetValue(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) { value = (int)d; return true; }
        return v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public void Dispose()
    {
        _worker.Dispose();
        _backend.Dispose();
    }
}
