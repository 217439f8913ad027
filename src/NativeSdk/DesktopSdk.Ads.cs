using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Bridge;
using Engine.Scene;
using NativeSdk.Overlays;

namespace NativeSdk;

public sealed partial class DesktopSdk
{
    public const string RewardedVideo = "REWARDED_VIDEO";
    public const string Interstitial = "INTERSTITIALFULL";
    public const string Native = "NATIVE";

    // Load-failure codes of the stand-in's own.
    internal const int NoFill = 20001;
    internal const int Busy = 20002;
    internal const int BadRequest = 20003;
    internal const int Unsupported = 20004;
    internal const int NoScene = 20005;
    internal const int NoRoom = 20006;

    private VideoOverlay? _video;
    // The last watched video's word to the server, under way or done.
    private Task? _announcing;
    private InterstitialOverlay? _interstitial;
    // The poster of the last interstitial, hidden between two, shown again by the next.
    private InterstitialOverlay? _interstitialPoster;
    private BannerOverlay? _banner;
    private INativeProxy? _bannerProxy;
    private Ad? _bannerAd;

    /// <summary>One ad being shown: what was asked and what the network "paid".</summary>
    private sealed record Ad(string Type, long Id, int Ecpm, JsonNode? RewardType, JsonObject Request)
    {
        public string Income => (Ecpm / 100000.0).ToString("F2", CultureInfo.InvariantCulture);

        public JsonObject Info() => new()
        {
            ["ad_type"] = Type,
            ["ecpm"] = Ecpm.ToString(CultureInfo.InvariantCulture),
            ["custom_ad_id"] = Id.ToString(CultureInfo.InvariantCulture),
        };

        /// <summary>The close info: "on_reward" only for a rewarded video, "reward_type" only when it was asked.</summary>
        public JsonObject CloseInfo(bool? rewarded)
        {
            var o = new JsonObject
            {
                ["ad_type"] = Type,
                ["ecpm"] = Ecpm.ToString(CultureInfo.InvariantCulture),
            };
            if (rewarded is { } r) o["on_reward"] = r;
            o["custom_ad_id"] = Id.ToString(CultureInfo.InvariantCulture);
            if (RewardType != null) o["reward_type"] = RewardType.DeepClone();
            o["CurrentIncome"] = Income;
            return o;
        }
    }

    // The request is read on the SDK's thread, not the game's.
    private void ShowAd(string? paramsJson, INativeProxy? proxy) => _worker.Post(() => Load(paramsJson, proxy));

    /// <summary>The SDK's thread: decide whether the ad fills, then show it on the main thread.</summary>
    private void Load(string? paramsJson, INativeProxy? proxy)
    {
        var request = ParseObject(paramsJson);
        var type = request?["ad_type"] is JsonValue v && v.TryGetValue(out string? t) ? t : null;
        if (request == null || type == null)
        {
            Log.Warn("NativeSdk: showAd without an ad type: " + (paramsJson ?? "(none)"));
            Raise(proxy, "OnLoadFailure", LoadFailure(type, BadRequest, "广告参数错误"));
            return;
        }
        if (type is not (RewardedVideo or Interstitial or Native))
        {
            Log.Warn("NativeSdk: ad type " + type + " is not served");
            Raise(proxy, "OnLoadFailure", LoadFailure(type, Unsupported, "不支持的广告类型"));
            return;
        }
        var settings = _settings.Current;
        if (!settings.Fill)
        {
            Log.Info("NativeSdk: no fill for " + type + " (ad test tool)");
            Raise(proxy, "OnLoadFailure", LoadFailure(type, NoFill, "暂无广告填充"));
            return;
        }
        var ad = new Ad(type, NextAdId(), NextEcpm(settings.EcpmMin, settings.EcpmMax + 1),
            request["reward_type"], request);
        var answers = new AdAnswers(this, ad, proxy);
        if (!OnMain(() => Present(ad, proxy, settings, answers)))
            Raise(proxy, "OnLoadFailure", LoadFailure(type, NoScene, "广告无法展示"));
    }

    /// <summary>Main thread: the overlay, then "loaded" and "shown" from the SDK's thread.</summary>
    private void Present(Ad ad, INativeProxy? proxy, SdkSettings settings, AdAnswers answers)
    {
        switch (ad.Type)
        {
            case RewardedVideo:
                if (_video != null || _interstitial != null)
                {
                    if (proxy != null) Raise(proxy, "OnLoadFailure", LoadFailure(ad.Type, Busy, "广告正在展示"));
                    return;
                }
                _video = VideoOverlay.Build(Layer, settings.VideoSeconds, settings.VideoCloseAfterSeconds, rewarded =>
                {
                    _video = null;
                    Log.Info("NativeSdk: rewarded video " + ad.Id + " closed, " + (rewarded ? "watched to the end" : "closed early"));
                    var close = Json(ad.CloseInfo(rewarded));
                    if (rewarded) _announcing = AnnounceThenClose(ad, proxy, close);
                    else Raise(proxy, "OnClose", close);
                });
                break;
            case Interstitial:
                if (_video != null || _interstitial != null)
                {
                    if (proxy != null) Raise(proxy, "OnLoadFailure", LoadFailure(ad.Type, Busy, "广告正在展示"));
                    return;
                }
                var layer = Layer;
                _interstitial = _interstitialPoster is { IsDestroyed: false } kept && kept.Node.Parent == layer
                    ? kept.Reopen(settings.InterstitialCloseAfterSeconds, answers.InterstitialClosed)
                    : InterstitialOverlay.Build(layer, settings.InterstitialCloseAfterSeconds, answers.InterstitialClosed);
                _interstitialPoster = _interstitial;
                break;
            default:
                if (!TryBannerPlace(ad.Request, out var place))
                {
                    Log.Warn("NativeSdk: a native ad without a usable place: " + Json(ad.Request));
                    Raise(proxy, "OnLoadFailure", LoadFailure(ad.Type, BadRequest, "广告位置错误"));
                    return;
                }
                // One banner at a time: a new dialog's banner takes the place of the old one.
                RemoveBanner();
                if (!InWindow(place, out var area))
                {
                    Log.Info("NativeSdk: no room in the window for the native ad at " + place);
                    Raise(proxy, "OnLoadFailure", LoadFailure(ad.Type, NoRoom, "广告位置不在屏幕内"));
                    return;
                }
                var page = ad.Request["page_name"] is JsonValue p && p.TryGetValue(out string? name) ? name : "";
                _banner = BannerOverlay.Build(Layer, area, page);
                _bannerProxy = proxy;
                _bannerAd = ad;
                break;
        }
        if (proxy != null) _worker.Post(answers.Shown);
    }

    /// <summary>
    /// A video watched to its end is first announced to the server, as an ad network's back-end
    /// does, and only then closed to the game: the game's credit request always finds it announced.
    /// A close is never held back for long: it follows once the announcement was answered or given up.
    /// </summary>
    private Task AnnounceThenClose(Ad ad, INativeProxy? proxy, string close)
    {
        var userId = _device.UserId;
        return Task.Run(async () =>
        {
            if (userId == null) Log.Warn("NativeSdk: no user id; the completed video " + ad.Id + " is not announced");
            else if (await _backend.AnnounceAdAsync(userId, ad.Id).ConfigureAwait(false)) Interlocked.Increment(ref _announcedAds);
            Raise(proxy, "OnClose", close);
        });
    }

    /// <summary>
    /// What one ad tells its proxy, made with the ad on the SDK's thread: the main thread only hands the
    /// answers over, and their texts are written on the SDK's thread, where they are heard.
    /// </summary>
    private sealed class AdAnswers
    {
        public AdAnswers(DesktopSdk sdk, Ad ad, INativeProxy? proxy)
        {
            Shown = () =>
            {
                sdk.Answer(proxy, "OnLoadSuccess", Json(ad.Info()));
                sdk.Answer(proxy, "OnShow", Json(ad.Info()));
            };
            Action closedAnswer = () => sdk.Answer(proxy, "OnClose", Json(ad.CloseInfo(null)));
            InterstitialClosed = () =>
            {
                sdk._interstitial = null;
                if (proxy != null) sdk._worker.Post(closedAnswer);
            };
        }

        /// <summary>"loaded" then "shown"; posted to the SDK's thread.</summary>
        public Action Shown { get; }

        /// <summary>The interstitial's close (main thread): it is gone, and the proxy hears so on the SDK's thread.</summary>
        public Action InterstitialClosed { get; }
    }

    /// <summary>The place asked for, in design units: the game measures in screen pixels, so many per 750 units of width.</summary>
    private bool TryBannerPlace(JsonObject request, out Rect place)
    {
        place = default;
        if (!TryNumber(request["x"], out var x) || !TryNumber(request["y"], out var y)
            || !TryNumber(request["width"], out var w) || !TryNumber(request["height"], out var h) || w <= 0 || h <= 0)
            return false;
        var (screenW, _) = ScreenSize();
        float scale = Look.W / Math.Max(1, screenW);
        place = new Rect((float)(x * scale), (float)(y * scale), (float)(w * scale), (float)(h * scale));
        return true;
    }

    /// <summary>
    /// The banner's rectangle: the part of its place that lies in the window. Sideways a banner that would
    /// stick out is moved inside; it is never moved up, where it would cover the dialog it belongs under.
    /// False when too little is left to show a card.
    /// </summary>
    internal static bool InWindow(Rect place, out Rect area)
    {
        float w = Math.Min(place.Width, Look.W);
        float x = Math.Clamp(place.X, 0, Look.W - w);
        float top = Math.Max(0, place.Y), bottom = Math.Min(Look.H, place.Y + place.Height);
        area = new Rect(x, top, w, Math.Max(0, bottom - top));
        return area.Height >= BannerOverlay.MinHeight && area.Width >= BannerOverlay.MinWidth;
    }

    private (int Width, int Height) ScreenSize()
    {
        if (_options.ScreenSize is { } size)
        {
            try
            {
                return size();
            }
            catch (Exception e)
            {
                Log.Warn("NativeSdk: the screen size is not known: " + e.Message);
            }
        }
        return _tree is { } t ? (t.ScreenWidth, t.ScreenHeight) : ((int)Look.W, (int)Look.H);
    }

    private static bool TryNumber(JsonNode? node, out double value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue(out double d) || (v.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)))
        {
            value = d;
            return double.IsFinite(d);
        }
        return false;
    }

    // Every dialog's close asks for this: one delegate for all of them.
    private Action? _removeBanner;

    private void RemoveBanner()
    {
        if (_banner == null) return;
        _banner.Node.Destroy();
        _banner = null;
        if (_bannerAd != null) Raise(_bannerProxy, "OnClose", Json(_bannerAd.CloseInfo(null)));
        _bannerProxy = null;
        _bannerAd = null;
    }

    private void Close(string? target)
    {
        switch (target)
        {
            case "close:native":
                OnMain(_removeBanner ??= RemoveBanner);
                break;
            case "close:splash":
                Log.Info("NativeSdk: no splash ad is shown");
                break;
            default:
                Log.Warn("NativeSdk: close of an unknown element " + target);
                break;
        }
    }

    private static string LoadFailure(string? type, int code, string message) =>
        Json(new JsonObject { ["ad_type"] = type, ["code"] = code, ["message"] = message });
}
