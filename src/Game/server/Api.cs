using System.Text.Encodings.Web;
using System.Text.Unicode;
using Engine.Net;

namespace Script.Common;

/// <summary>
/// The game server's client. Every operation returns a request routine that the calling
/// component starts; the routine builds the body, sends one request, applies the endpoint's
/// answer rule and calls back once on the main thread (or, where the rule says so, not at all).
/// Nothing is thrown to the caller: what cannot be read ends in the debug log.
/// Every request carries the one header "Content-Type: application/json" (exactly, also on the
/// bodiless WeChat GET). Two limits guard against a server that hangs or floods: a request gives up
/// after 15 s and an answer over 8 MB is refused; either counts as no answer.
/// </summary>
public sealed partial class Api
{
    // The one client lives on its game (GameInstance).
    private static readonly object InstanceLock = new();

    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps Chinese texts readable in bodies and logs; HTML-sensitive characters are still escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private static readonly JsonSerializerOptions NodeOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private Api() { }

    /// <summary>The current game's client, created on the first call.</summary>
    public static Api GetInstance()
    {
        var game = GameInstance.Require();
        lock (InstanceLock) return game.Api ??= new Api();
    }

    internal static void Reset()
    {
        var game = GameInstance.Require();
        lock (InstanceLock) game.Api = null;
    }

    /// <summary>The game server's base URL; endpoint paths are appended without a separator.</summary>
    private static string BaseUrl => Platform.Settings.ServerBaseUrl;

    /// <summary>The AES key shared with the server. Never logged.</summary>
    private static string Key => Platform.Settings.AesKey;

    // ---- the common answer check ----

    /// <summary>
    /// 401 gives <see cref="ErrorInfo.Unauthorized"/>, any other status but 200 (or no answer)
    /// <see cref="ErrorInfo.ServerError"/>; a 200 with "code" 0 and "data" gives the decrypted
    /// "data", anything else <see cref="ErrorInfo.RequestFailure"/>. Null when the answer cannot
    /// be read at all (not a JSON object, "data" not decryptable); the reason is logged.
    /// </summary>
    public static Result? CheckSuccess(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            return Check(new Answer(request));
        }
        catch (Exception e)
        {
            Log.Info("CheckSuccess: " + Describe(e));
            return null;
        }
    }

    /// <summary>Whether the server turned the request down (a 4xx status, or a 200 whose "code" is not 0): it was heard, and a repeat would be too.</summary>
    private static bool IsRefusal(Answer answer)
    {
        if (answer.Status is >= 400 and < 500) return true;
        if (answer.Status != 200) return false;
        try
        {
            using var doc = JsonDocument.Parse(answer.Text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && !(doc.RootElement.TryGetProperty("code", out var code)
                && TryReadInteger(code, out var c) && c == 0);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static Result Check(Answer answer)
    {
        if (answer.Status == 401) return new Result(ErrorInfo.Unauthorized);
        if (answer.Status != 200) return new Result(ErrorInfo.ServerError);
        using var doc = ParseObject(answer.Text);
        var root = doc.RootElement;
        if (root.TryGetProperty("code", out var code) && TryReadInteger(code, out var c) && c == 0
            && root.TryGetProperty("data", out var data))
            return new Result(AESUtils.Decrypt(RequireText(data), Key));
        return new Result(ErrorInfo.RequestFailure);
    }

    // ---- the request routine ----

    /// <summary>What a completed request left: its status (0 when no answer came) and its text.</summary>
    private readonly struct Answer
    {
        public Answer(HttpRequest request)
        {
            Status = request.IsDone && request.Error == null ? request.StatusCode : 0;
            Text = request.ResponseText ?? "";
        }

        public int Status { get; }
        public string Text { get; }
    }

    /// <summary>
    /// The two steps shared by every operation. <paramref name="build"/> runs when the routine
    /// starts and makes the request; <paramref name="rule"/> runs once the answer is in and
    /// gives the call-back's result, or null for none. A throw in either ends the routine in
    /// the log without a call-back.
    /// </summary>
    private static IEnumerator Run(string name, Func<HttpRequest> build, Func<Answer, Result?> rule, Action<Result>? action)
    {
        HttpRequest request;
        try
        {
            request = build();
        }
        catch (Exception e)
        {
            Log.Info(name + ": request not sent: " + Describe(e));
            yield break;
        }

        yield return GameInstance.Require().Send(request);

        Result? result;
        try
        {
            result = rule(new Answer(request));
        }
        catch (Exception e)
        {
            Log.Info(name + ": answer not read: " + Describe(e));
            yield break;
        }
        if (result != null) action?.Invoke(result);
    }

    private static HttpRequest Post(string path, string body) =>
        new("POST", BaseUrl + path) { Body = body, ContentType = "application/json" };

    private static HttpRequest Get(string url) => new("GET", url) { ContentType = "application/json" };

    // ---- body forms ----

    private static string PlainBody(JsonObject fields) => Json(fields);

    private static string EncryptedBody(JsonObject fields) =>
        Json(new JsonObject { ["param"] = AESUtils.Encrypt(Json(fields), Key) });

    /// <summary>The object that a nested encrypted body encrypts: the fields, the device token, an empty third part.</summary>
    private static JsonObject NestedFields(JsonObject appParam) => new()
    {
        ["appParam"] = appParam,
        ["aliParam"] = new JsonObject { ["deviceToken"] = Sdk(Script.Common.Sdk.SdkClient.GET_DEVICE_TOKEN) },
        ["volParam"] = new JsonObject(),
    };

    internal static string Json(JsonNode node) => node.ToJsonString(NodeOptions);

    // ---- reading answers ----

    private static JsonDocument ParseObject(string text)
    {
        var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        doc.Dispose();
        throw new JsonException("the answer is not a JSON object");
    }

    /// <summary>A number, or a text holding one.</summary>
    private static bool TryReadInteger(JsonElement e, out long value)
    {
        value = 0;
        return e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetInt64(out value),
            JsonValueKind.String => long.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }

    /// <summary>The member as text: a text as it is, anything else as its JSON text.</summary>
    private static string TextOf(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();

    private static string RequireText(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new JsonException("\"data\" is not a text");

    private static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;
}
