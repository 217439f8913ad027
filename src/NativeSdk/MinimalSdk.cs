/*
 * Dispatches bridge calls by method name for the SDK object. Call has Expect check the argument
 * count and listener, then returns a parameter, logs, clears the store, or builds a failure text
 * that Answer hands to the listener. A null result is normal for the calls that answer through a
 * listener or answer nothing; an unknown method or a wrong shape throws NativeBridgeException.
 */
using System.Text.Json;
using Engine;
using Engine.Bridge;

namespace NativeSdk;

/// <summary>
/// The SDK object: parameters are answered at once on the caller's thread, as the real SDK
/// does; anything that answers through a listener answers on a thread of its own.
/// </summary>
internal sealed class MinimalSdk : INativeObject
{
    private const string NotYet = "暂不支持";

    private readonly DeviceStore _store;

    public MinimalSdk(DeviceStore store) { _store = store; }

    public string? Call(string method, string?[] args, INativeProxy? proxy = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        switch (method)
        {
            case "getParamsSync":
                // The count is checked before args[0] is read, so a short array gives a bridge
                // error that names the method and not an index error.
                Expect(method, args, 1, proxy, false);
                return DeviceParams.Get(args[0], _store);
            case "showAd":
                Expect(method, args, 1, proxy, true);
                // The text is finished on the caller's thread, so the pool thread only has to
                // deliver it.
                var adInfo = AdFailure(args[0]);
                Answer(proxy!, "OnLoadFailure", adInfo);
                return null;
            case "wechatAuth":
                Expect(method, args, 0, proxy, true);
                Answer(proxy!, "OnFailure", Failure());
                return null;
            case "transfer":
            case "updateLevel":
                Expect(method, args, 1, proxy, true);
                Answer(proxy!, "OnFailure", Failure());
                return null;
            case "open":
            case "close":
            case "task":
                Expect(method, args, 1, proxy, false);
                Log.Info("NativeSdk: " + method + " " + args[0]);
                return null;
            case "clearAll":
                Expect(method, args, 0, proxy, false);
                _store.Clear();
                return null;
            default:
                throw new NativeBridgeException($"the SDK has no method '{method}'");
        }
    }

    /// <summary>
    /// A listener passed to a method that does not want one is ignored, not rejected. After a check
    /// with wantsProxy true, the proxy is known not to be null, which the callers' proxy! relies
    /// on.
    /// </summary>
    private static void Expect(string method, string?[] args, int count, INativeProxy? proxy, bool wantsProxy)
    {
        if (args.Length != count)
            throw new NativeBridgeException($"'{method}' takes {count} text arguments, not {args.Length}");
        if (wantsProxy && proxy == null) throw new NativeBridgeException($"'{method}' needs a listener");
    }

    /// <summary>Hands an answer to the listener from a pool thread; the listener's own faults stay there.</summary>
    private static void Answer(INativeProxy proxy, string method, string message)
    {
        // The listener may be called before or after Call returns, and two queued answers may
        // arrive in either order. An exception that escaped a pool thread would end the process,
        // so all of them are caught and logged.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                proxy.Invoke(method, message);
            }
            catch (Exception e)
            {
                Log.Error($"NativeSdk: {proxy.InterfaceName}.{method} failed: {e.GetType().Name}: {e.Message}");
            }
        });
    }

    private static string Failure() => JsonSerializer.Serialize(new { code = -1, message = NotYet }, DeviceParams.JsonOptions);

    /// <summary>
    /// Echoes the request's ad_type so the listener can tell which ad failed. {"ad_type":"x"} gives
    /// "x"; a number there, a missing property or a root that is an array gives a null ad_type, and
    /// the failure is sent all the same.
    /// </summary>
    private static string AdFailure(string? paramsJson)
    {
        string? adType = null;
        try
        {
            using var doc = JsonDocument.Parse(paramsJson ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("ad_type", out var t) && t.ValueKind == JsonValueKind.String)
                adType = t.GetString();
        }
        catch (JsonException)
        {
            // A malformed request is still answered: the ad does not load.
        }
        return JsonSerializer.Serialize(new Dictionary<string, object?> { ["ad_type"] = adType, ["message"] = NotYet }, DeviceParams.JsonOptions);
    }
}
