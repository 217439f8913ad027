using Engine.Bridge;

namespace Script.Common.Sdk;

/// <summary>
/// The game's only door to the native SDK: ads, device parameters, WeChat authorisation, cash
/// transfer, reports and native pages. On a device it calls the SDK object through the host's
/// bridge; elsewhere it answers from canned values or does nothing.
/// </summary>
public sealed partial class SdkClient
{
    // The one client lives on its game (GameInstance).
    private static readonly object InstanceLock = new();

    public const string OPEN_PRIVACY_POLICY = "open:privacy_policy";
    public const string OPEN_USER_AGREEMENT = "open:user_agreement";
    public const string OPEN_FEEDBACK = "open:feedback";
    public const string OPEN_AD_TEST_TOOL = "open:adtesttool";
    public const string AD_TYPE = "ad_type";
    public const string REWARD_TYPE = "reward_type";
    public const string AD_TYPE_SPLASH = "SPLASH";
    public const string AD_TYPE_REWARDED_VIDEO = "REWARDED_VIDEO";
    public const string AD_TYPE_INTERSTITIAL_FULL = "INTERSTITIALFULL";
    public const string AD_TYPE_NATIVE = "NATIVE";
    public const string OPEN_SPLASH = "open:splash";
    public const string CLOSE_SPLASH = "close:splash";
    public const string CLOSE_NATIVE = "close:native";
    public const string PAGE_NAME = "page_name";
    public const string WIDTH = "width";
    public const string HEIGHT = "height";
    public const string X = "x";
    public const string Y = "y";
    public const string GET_VERSION_CODE = "get:version_code";
    public const string GET_VERSION_NAME = "get:version_name";
    public const string GET_APP_PACKAGE_NAME = "get:app_package_name";
    public const string GET_ANDROID_ID = "get:android_id";
    public const string GET_OAID = "get:oaid";
    public const string GET_IMEI = "get:imei";
    public const string GET_DEVICE_TOKEN = "get:device_token";
    public const string GET_USER_ID = "get:params:user_id";
    public const string GET_PARAMS_AB = "get:params:ab";
    public const string GET_PARAMS_MOBILEINFO = "get:params:mobileinfo";
    public const string GET_PARAMS_FLAG = "get:params:flag";
    public const string GET_CHANNEL_ID = "get:channel_id";
    public const string TRANSFER_RULE = "open:transfer_rule";

    /// <summary>The native class whose singleton is the SDK.</summary>
    internal const string SdkClassName = "com.my.sdk.adapter.vexa.SdkFrameworkImpl";

    private INativeObject? _androidJavaObject;

    private SdkClient() { }

    /// <summary>
    /// The one client. On a device it binds the SDK object first; if that fails the reason is
    /// logged, a client without the SDK is returned and not kept, and the next call tries again.
    /// </summary>
    public static SdkClient GetInstance()
    {
        var game = GameInstance.Require();
        lock (InstanceLock)
        {
            var device = CurrentPlatform == SdkPlatform.Device;
            // A client made before the host installed its bridge holds no SDK: make a bound one.
            if (game.SdkClient is { } kept && (!device || kept._androidJavaObject != null)) return kept;
            var client = new SdkClient();
            if (!device || client.Bind()) game.SdkClient = client;
            return client;
        }
    }

    /// <summary>Tests pin the current game's platform branch here; null follows the host.</summary>
    internal static SdkPlatform? PlatformOverride
    {
        get => GameInstance.Require().SdkPlatformOverride;
        set => GameInstance.Require().SdkPlatformOverride = value;
    }

    /// <summary>The editor by setting; otherwise a device when the host provides a bridge.</summary>
    public static SdkPlatform CurrentPlatform =>
        PlatformOverride ?? (Platform.IsEditor ? SdkPlatform.Editor
            : GameInstance.Require().Bridge != null ? SdkPlatform.Device
            : SdkPlatform.Other);

    internal static void Reset()
    {
        var game = GameInstance.Require();
        lock (InstanceLock)
        {
            game.SdkClient = null;
            game.SdkPlatformOverride = null;
        }
    }

    /// <summary>Binds the SDK object if none is held yet.</summary>
    public void CheckInitAndroid()
    {
        if (_androidJavaObject != null) return;
        if (!Bind()) return;
        // A client that binds late becomes the one kept, so later uses need not bind again.
        var game = GameInstance.Require();
        lock (InstanceLock)
        {
            if (game.SdkClient == null || (game.SdkClient._androidJavaObject == null && CurrentPlatform == SdkPlatform.Device)) game.SdkClient = this;
        }
    }

    private bool Bind()
    {
        try
        {
            var bridge = GameInstance.Require().Bridge ?? throw new NativeBridgeException("the host has no native bridge");
            var cls = bridge.FindClass(SdkClassName) ?? throw new NativeBridgeException("class " + SdkClassName + " not found");
            _androidJavaObject = cls.CallStaticObject("getInstance")
                ?? throw new NativeBridgeException(SdkClassName + ".getInstance answered nothing");
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SdkClient: " + ErrorInfo.NATIVE_BRIDGE_INIT_FAILURE.Msg + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A device or app parameter by key; null when there is none. Blocks until the SDK answers.</summary>
    public string? GetParamsSync(string type)
    {
        switch (CurrentPlatform)
        {
            case SdkPlatform.Device:
                return CallSdk("getParamsSync", type);
            case SdkPlatform.IOS:
                return null;
            default:
                return CannedParam(type);
        }
    }

    /// <summary>
    /// Shows the ad that the parameters name. On a device the SDK gets a fresh ad proxy for every
    /// request, with or without a listener; the editor closes at once with its canned answer.
    /// </summary>
    public void ShowAd(string paramsJson, IAdListener? listener)
    {
        switch (Branch("showAd"))
        {
            case SdkPlatform.Device:
                var proxy = new AdListenerImpl { Listener = listener };
                if (!CallSdk("showAd", [paramsJson], proxy, out _))
                    proxy.OnException(ShowFailure(paramsJson));
                break;
            case SdkPlatform.Editor:
                if (listener != null) listener.OnClose(CannedClose());
                break;
        }
    }

    /// <summary>Opens a native page over the game (agreement, privacy, feedback, rules, ad test tool).</summary>
    public void Open(string type)
    {
        CheckInitAndroid();
        if (Branch("open") == SdkPlatform.Device) CallSdk("open", type);
    }

    /// <summary>Removes a native element (the banner).</summary>
    public void Close(string type)
    {
        CheckInitAndroid();
        if (Branch("close") == SdkPlatform.Device) CallSdk("close", type == CLOSE_NATIVE ? CloseNativeArgs : [type]);
    }

    // Every dialog's close removes the banner: that argument list is made once.
    private static readonly string?[] CloseNativeArgs = [CLOSE_NATIVE];

    /// <summary>WeChat authorisation: one result through <paramref name="action"/>; off a device "test_code" at once.</summary>
    public void WeChatAuth(Action<Result> action)
    {
        CheckInitAndroid();
        switch (Branch("wechatAuth"))
        {
            case SdkPlatform.Device:
                CallWithAnswer("wechatAuth", [], action);
                break;
            case SdkPlatform.Editor:
            case SdkPlatform.Other:
                action?.Invoke(new Result("test_code"));
                break;
        }
    }

    /// <summary>Records a named task event with the SDK; nothing off a device.</summary>
    public void Task(string name)
    {
        if (Branch("task") == SdkPlatform.Device) CallSdk("task", name);
    }

    /// <summary>Asks the SDK to pay out to WeChat; its answer carries "Code" and "Msg".</summary>
    public void Transfer(string paramsJson, Action<Result> action)
    {
        if (Branch("transfer") == SdkPlatform.Device) CallWithAnswer("transfer", [paramsJson], action);
    }

    /// <summary>Reports the fruit level just reached; "Code" -100 means not accepted this time.</summary>
    public void UpdateLevel(int level, Action<Result> action)
    {
        if (Branch("updateLevel") == SdkPlatform.Device)
            CallWithAnswer("updateLevel", [level.ToString(System.Globalization.CultureInfo.InvariantCulture)], action);
    }

    /// <summary>Clears the SDK's own stored data (log-out).</summary>
    public void ClearAll()
    {
        if (Branch("clearAll") == SdkPlatform.Device) CallSdk("clearAll");
    }

    /// <summary>
    /// The branch an operation takes. A device whose SDK could not be bound runs on as a platform
    /// without the SDK, so callers that wait for an answer are not left waiting for nothing.
    /// </summary>
    private SdkPlatform Branch(string method)
    {
        var platform = CurrentPlatform;
        if (platform != SdkPlatform.Device || _androidJavaObject != null) return platform;
        Log.Warn("SdkClient." + method + ": the SDK is not bound; answered as on a platform without it");
        return SdkPlatform.Other;
    }

    /// <summary>
    /// A call answered through a bridge proxy. Should the call itself fail, the proxy hears a
    /// failure, so the caller still gets its one result.
    /// </summary>
    private void CallWithAnswer(string method, string?[] args, Action<Result> action)
    {
        var proxy = new NativeBridgeListenerImpl(action);
        if (!CallSdk(method, args, proxy, out _))
            proxy.OnFailure(Failure(CallFailedCode, CallFailedMsg));
    }

    /// <summary>Calls the held SDK object; a missing object or a native failure is logged and reads as none.</summary>
    private string? CallSdk(string method, params string?[] args)
    {
        CallSdk(method, args, null, out var answer);
        return answer;
    }

    private bool CallSdk(string method, string?[] args, INativeProxy? proxy, out string? answer)
    {
        answer = null;
        var sdk = _androidJavaObject;
        if (sdk == null)
        {
            Log.Warn("SdkClient." + method + ": the SDK is not bound");
            return false;
        }
        try
        {
            answer = sdk.Call(method, args, proxy);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SdkClient." + method + ": " + e.GetType().Name + ": " + e.Message);
            return false;
        }
    }

    // What a caller hears when the bridge refused the call itself (the reason is in the log).
    private const int CallFailedCode = -1;
    private const string CallFailedMsg = "原生通道调用失败";

    private static string Failure(int code, string message) =>
        Api.Json(new System.Text.Json.Nodes.JsonObject { ["code"] = code, ["message"] = message });

    /// <summary>The event text of an ad request that the SDK refused outright.</summary>
    private static string ShowFailure(string paramsJson)
    {
        string? adType = null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(paramsJson);
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty(AD_TYPE, out var t) && t.ValueKind == System.Text.Json.JsonValueKind.String)
                adType = t.GetString();
        }
        catch (System.Text.Json.JsonException)
        {
            // The failure is reported all the same.
        }
        return Api.Json(new System.Text.Json.Nodes.JsonObject
        {
            [AD_TYPE] = adType,
            ["code"] = CallFailedCode,
            ["message"] = CallFailedMsg,
        });
    }
}
