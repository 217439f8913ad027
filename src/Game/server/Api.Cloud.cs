namespace Script.Common;

// The cloud save: a key for the WeChat account, then upload, fetch and delete of its one save.
// Encrypted body, encrypted data; a refusal comes back as its own code and message, so the caller
// can tell a newer save on the server (2202) from a missing key (2201).
public sealed partial class Api
{
    public const int CloudUnauthorised = 2201;
    public const int CloudStale = 2202;

    /// <summary>A key for this account's cloud save, given for a live WeChat access token.</summary>
    public IEnumerator CloudSession(string openId, string accessToken, Action<Result> action) =>
        Run("CloudSession", () => Post("cloud/session", EncryptedBody(new JsonObject
        {
            ["openId"] = openId,
            ["token"] = accessToken,
        })), CloudAnswer, action);

    /// <summary><paramref name="save"/>: the compressed export as base64.</summary>
    public IEnumerator CloudUpload(string openId, string cloudKey, long revision, string save, Action<Result> action) =>
        Run("CloudUpload", () => Post("cloud/upload", EncryptedBody(new JsonObject
        {
            ["openId"] = openId,
            ["cloudKey"] = cloudKey,
            ["revision"] = revision,
            ["save"] = save,
        })), CloudAnswer, action);

    /// <summary>The server's revision, and the save itself when it is above <paramref name="haveRevision"/>.</summary>
    public IEnumerator CloudFetch(string openId, string cloudKey, long haveRevision, Action<Result> action) =>
        Run("CloudFetch", () => Post("cloud/fetch", EncryptedBody(new JsonObject
        {
            ["openId"] = openId,
            ["cloudKey"] = cloudKey,
            ["revision"] = haveRevision,
        })), CloudAnswer, action);

    public IEnumerator CloudDelete(string openId, string cloudKey, Action<Result> action) =>
        Run("CloudDelete", () => Post("cloud/delete", EncryptedBody(new JsonObject
        {
            ["openId"] = openId,
            ["cloudKey"] = cloudKey,
        })), CloudAnswer, action);

    /// <summary>Success: the decrypted "data" text. A refusal: its code and message. No answer: <see cref="ErrorInfo.ServerError"/>.</summary>
    private static Result CloudAnswer(Answer answer)
    {
        if (answer.Status != 200) return new Result(ErrorInfo.ServerError);
        using var doc = ParseObject(answer.Text);
        var root = doc.RootElement;
        if (!root.TryGetProperty("code", out var code) || !TryReadInteger(code, out var c)) return new Result(ErrorInfo.RequestFailure);
        if (c == 0 && root.TryGetProperty("data", out var data)) return new Result(AESUtils.Decrypt(RequireText(data), Key));
        var msg = root.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
        return new Result(new AppException((int)c, msg));
    }
}
