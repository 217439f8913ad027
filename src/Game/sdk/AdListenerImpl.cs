using Engine.Bridge;

namespace Script.Common.Sdk;

/// <summary>
/// The ad proxy of one <c>ShowAd</c>: the SDK calls it on its own threads; each event is logged
/// there and handed to the main thread, where a rewarded video's close first credits ingots by
/// its eCPM and counts the day's videos, whichever panel asked, and then reaches the panel.
/// </summary>
public sealed class AdListenerImpl : INativeProxy, IAdListener
{
    public const string JavaInterface = "com.my.sdk.adapter.vexa.inter.IAdListener";

    private IAdListener? _listener;
    private bool _closed;
    // Made on the main thread; its events come on the SDK's, which belong to no game.
    private readonly GameInstance _game = GameInstance.Require();

    public AdListenerImpl()
    {
    }

    public AdListenerImpl(IAdListener? listener)
    {
        _listener = listener;
    }

    public IAdListener? Listener
    {
        get => _listener;
        set => _listener = value;
    }

    public string InterfaceName => JavaInterface;

    public void Invoke(string method, params string?[] args)
    {
        var adInfo = args is { Length: > 0 } ? args[0] ?? "" : "";
        switch (method)
        {
            case nameof(OnLoadSuccess): OnLoadSuccess(adInfo); break;
            case nameof(OnLoadFailure): OnLoadFailure(adInfo); break;
            case nameof(OnException): OnException(adInfo); break;
            case nameof(OnShow): OnShow(adInfo); break;
            case nameof(OnClose): OnClose(adInfo); break;
            case nameof(OnSkip): OnSkip(adInfo); break;
            default:
                Log.Warn("AdListenerImpl: the SDK called an unknown event '" + method + "'");
                break;
        }
    }

    public void OnLoadSuccess(string adInfo) => HandOff(nameof(OnLoadSuccess), adInfo, l => l.OnLoadSuccess(adInfo));
    public void OnLoadFailure(string adInfo) => HandOff(nameof(OnLoadFailure), adInfo, l => l.OnLoadFailure(adInfo));
    public void OnException(string adInfo) => HandOff(nameof(OnException), adInfo, l => l.OnException(adInfo));
    public void OnShow(string adInfo) => HandOff(nameof(OnShow), adInfo, l => l.OnShow(adInfo));
    public void OnSkip(string adInfo) => HandOff(nameof(OnSkip), adInfo, l => l.OnSkip(adInfo));

    public void OnClose(string adInfo)
    {
        Log.Info("AdListenerImpl_OnClose:" + adInfo);
        MainThreadHandOff.Post(_game, "AdListenerImpl_OnClose", () =>
        {
            // Whatever goes wrong with the credit, the panel still hears of the close.
            try
            {
                CreditRewardedVideo(adInfo, firstClose: !_closed);
                _closed = true;
            }
            catch (Exception e)
            {
                Log.Error("AdListenerImpl_OnClose: the video's ingots were not credited: " + e.GetType().Name + ": " + e.Message);
            }
            _listener?.OnClose(adInfo);
        });
    }

    private void HandOff(string name, string adInfo, Action<IAdListener> forward)
    {
        Log.Info("AdListenerImpl_" + name + ":" + adInfo);
        MainThreadHandOff.Post(_game, "AdListenerImpl_" + name, () =>
        {
            var listener = _listener;
            if (listener != null) forward(listener);
        });
    }

    /// <summary>Main thread: the ingot credit and the day's count for a closed rewarded video.</summary>
    internal static void CreditRewardedVideo(string adInfo, bool firstClose = true)
    {
        try
        {
            using var doc = JsonDocument.Parse(adInfo);
            var info = doc.RootElement;
            if (info.ValueKind != JsonValueKind.Object) throw new JsonException("the close info is not a JSON object");
            if (!info.TryGetProperty(SdkClient.AD_TYPE, out var adType))
            {
                Log.Info("不包含AD_TYPR");
                return;
            }
            Log.Info("包含AD_TYPR");
            if (TextOf(adType) != SdkClient.AD_TYPE_REWARDED_VIDEO) return;

            // One video closes once: a close the SDK reports again is forwarded, but pays no more ingots and counts no more.
            if (!firstClose)
            {
                Log.Info("AdListenerImpl_OnClose: the same video's close again, nothing credited");
                return;
            }
            var data = CommonData.GetInstance();
            // The credit and the day's count are saved together.
            using (data.BeginAction("video reward"))
            {
                if (data.getLIngots() == 0)
                {
                    data.addLIngots(3);
                }
                else if (TryReadEcpm(info, out var ecpm, out var error))
                {
                    data.addLIngots(IngotsFor(ecpm));
                }
                else
                {
                    Log.Info("发生错误" + error);
                }
                data.AddCurrentDayRewardedVideoTimes();
                if (CloseInfo.OnReward(adInfo)) data.AddStatVideo();
            }
        }
        catch (JsonException e)
        {
            Log.Info("发生错误" + e.Message);
        }
    }

    /// <summary>Ingots for one rewarded video by its (finite) eCPM.</summary>
    internal static float IngotsFor(float ecpm)
    {
        if (ecpm <= 3000) return 0.1f;
        if (ecpm <= 5000) return 0.2f;
        if (ecpm <= 10000) return 0.3f;
        if (ecpm <= 15000) return 0.4f;
        if (ecpm <= 20000) return 0.5f;
        if (ecpm <= 40000) return 0.6f;
        return 0.7f;
    }

    private static bool TryReadEcpm(JsonElement info, out float ecpm, out string error)
    {
        ecpm = 0;
        error = "";
        if (!info.TryGetProperty("ecpm", out var e))
        {
            error = "the close info has no ecpm";
            return false;
        }
        switch (e.ValueKind)
        {
            case JsonValueKind.Number when e.TryGetDouble(out var d):
                ecpm = (float)d;
                break;
            case JsonValueKind.String when float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                ecpm = f;
                break;
            default:
                error = "ecpm is not a number: " + e.GetRawText();
                return false;
        }
        // "NaN", "Infinity" or a value beyond a float say nothing about the ad's worth.
        if (float.IsFinite(ecpm)) return true;
        error = "ecpm is not a finite number: " + e.GetRawText();
        return false;
    }

    private static string TextOf(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();
}
