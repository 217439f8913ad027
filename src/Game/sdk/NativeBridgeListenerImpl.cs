/*
 * Carries the SDK's one answer to a bridge call back to the code that made it.
 * SdkClient.CallWithAnswer makes one proxy per call and passes it to the SDK object, whose answer
 * comes in through Invoke as a method name and arguments. OnSuccess and OnFailure then queue the
 * delivery on the main thread of the game the proxy was made in. If the native call itself fails,
 * SdkClient calls OnFailure directly, so both kinds of failure take the same path through
 * ParseFailure.
 */
using Engine.Bridge;

namespace Script.Common.Sdk;

/// <summary>
/// The proxy of one "wechatAuth", "transfer" or "updateLevel" call: the SDK's single answer is
/// handed to the main thread and turned into a <see cref="Result"/> for the caller.
/// </summary>
public sealed class NativeBridgeListenerImpl : INativeProxy, INativeBridgeListener
{
    public const string JavaInterface = "com.my.sdk.adapter.vexa.inter.INativeBridgeListener";

    /// <summary>
    /// Each constructor sets at most one of the listener and the action; the other stays null and
    /// its call is skipped.
    /// </summary>
    private readonly INativeBridgeListener? _listener;
    // Made on the main thread; its answers come on the SDK's, which belong to no game.
    private readonly GameInstance _game = GameInstance.Require();
    private readonly Action<Result>? _action;

    public NativeBridgeListenerImpl()
    {
    }

    public NativeBridgeListenerImpl(Action<Result>? action)
    {
        _action = action;
    }

    public NativeBridgeListenerImpl(INativeBridgeListener? listener)
    {
        _listener = listener;
    }

    public string InterfaceName => JavaInterface;

    public void Invoke(string method, params string?[] args)
    {
        // Only the first argument is read; a null or empty array, or a null first argument,
        // becomes an empty message.
        var message = args is { Length: > 0 } ? args[0] ?? "" : "";
        switch (method)
        {
            // The match is exact and case-sensitive against the C# method names, so renaming
            // either method also changes which SDK call it answers to.
            case nameof(OnSuccess): OnSuccess(message); break;
            case nameof(OnFailure): OnFailure(message); break;
            default:
                Log.Warn("NativeBridgeListenerImpl: the SDK called an unknown method '" + method + "'");
                break;
        }
    }

    public void OnSuccess(string message) => MainThreadHandOff.Post(_game, "NativeBridgeListenerImpl.OnSuccess", () =>
    {
        _listener?.OnSuccess(message);
        _action?.Invoke(new Result(message));
    });

    public void OnFailure(string message) => MainThreadHandOff.Post(_game, "NativeBridgeListenerImpl.OnFailure", () =>
    {
        // The listener gets the raw text before it is parsed, so it hears even a failure that
        // ParseFailure turns down.
        _listener?.OnFailure(message);
        var error = ParseFailure(message);
        if (error == null) return;
        _action?.Invoke(new Result(error));
    });

    /// <summary>{"code": integer, "message": text} as an error value; null (and logged) when it is not one.</summary>
    internal static AppException? ParseFailure(string message)
    {
        try
        {
            using var doc = JsonDocument.Parse(message);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("NativeBridgeListenerImpl: the failure is not a JSON object: " + message);
                return null;
            }
            if (!root.TryGetProperty("code", out var c) || !TryInt(c, out var code))
            {
                Log.Error("NativeBridgeListenerImpl: the failure has no integer code: " + message);
                return null;
            }
            // A missing or null message reads as empty and a non-string keeps its JSON text:
            // {"code":"-1","message":5} gives code -1 and text "5".
            var text = root.TryGetProperty("message", out var m)
                ? m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : m.ValueKind == JsonValueKind.Null ? "" : m.GetRawText()
                : "";
            return new AppException(code, text);
        }
        catch (JsonException e)
        {
            Log.Error("NativeBridgeListenerImpl: the failure is not JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Takes 7 or "7"; a fraction such as 1.5, or a number beyond 32 bits, gives false. The kind is
    /// checked first because TryGetInt32 throws on anything but a number.
    /// </summary>
    private static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetInt32(out value),
            JsonValueKind.String => int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }
}
