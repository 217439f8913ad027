using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Server.Crypto;
using Server.Data;
using Server.Hosting;
using Server.Protocol;

namespace Server;

/// <summary>What every handler shares: the store, the cipher, the clock and the log.</summary>
internal sealed class ServerCore : IDisposable
{
    /// <summary>How far a request's token may stray from the server's clock.</summary>
    public static readonly TimeSpan TokenWindow = TimeSpan.FromMinutes(10);

    /// <summary>How far ahead of the server's clock a token may be dated: a little drift, not a stock of tokens for later.</summary>
    public static readonly TimeSpan TokenAhead = TimeSpan.FromSeconds(60);

    public ServerCore(IGameStore store, AesEcb aes, AdSignature signature, TimeProvider time, ILogger log, ILogger audit, RateLimits limits)
    {
        Limits = limits;
        Audit = new AuditLog(audit);
        Store = store;
        Aes = aes;
        Signature = signature;
        Time = time;
        Log = log;
        Refusals = new RefusalLog(log, Metrics.Refused);
        Failures = new FailureLog(log, Metrics.Failed);
    }

    public IGameStore Store { get; }
    public AesEcb Aes { get; }

    /// <summary>Checks what the SDK's back-end signs: completed videos and level reports.</summary>
    public AdSignature Signature { get; }
    public TimeProvider Time { get; }
    public ILogger Log { get; }

    public Endpoints.AvatarCache Avatars { get; } = new();

    public ServerMetrics Metrics { get; } = new();

    /// <summary>The per-user request limit.</summary>
    public RateLimits Limits { get; }

    /// <summary>Where every movement of money is written, one line each.</summary>
    public AuditLog Audit { get; }

    /// <summary>Where refused requests are logged, as counts.</summary>
    public RefusalLog Refusals { get; }

    /// <summary>Where the server's own failures are logged, once a minute per kind.</summary>
    public FailureLog Failures { get; }

    /// <summary>The address clients reach this server at, ending in "/"; set once the server listens.</summary>
    public string BaseUrl { get; set; } = "http://127.0.0.1/";

    public long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The server's calendar day, in its own time zone, for counting sign-in days.</summary>
    public string Today() => LocalTime(NowMs).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public DateTime LocalTime(long ms) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), Time.LocalTimeZone).DateTime;

    public string AvatarUrl(string openId) => BaseUrl + "wechat/avatar/" + openId + ".png";

    /// <summary>The configured WeChat host, whose pictures a stored avatar may point to too.</summary>
    public Uri? WeChatHost { get; set; }

    /// <summary>
    /// Whether a stored avatar may point here: a picture of this server's WeChat stand-in or of
    /// the configured WeChat host (same scheme, host, port, under its path), never another address.
    /// </summary>
    public bool IsAvatarUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        return Under(uri, new Uri(BaseUrl + "wechat/")) || (WeChatHost is { } host && Under(uri, host));
    }

    private static bool Under(Uri uri, Uri root) =>
        uri.Scheme == root.Scheme && string.Equals(uri.IdnHost, root.IdnHost, StringComparison.OrdinalIgnoreCase) && uri.Port == root.Port
        && uri.AbsolutePath.StartsWith(root.AbsolutePath, StringComparison.Ordinal);

    /// <summary>
    /// "token" must be the encrypted decimal text of "timestamp", and that time must lie within
    /// the window before the server's clock, or at most a minute ahead of it. A stale, early or
    /// forged token is refused.
    /// </summary>
    public Reply CheckToken(System.Text.Json.JsonElement fields) => CheckToken(fields, out _);

    public Reply CheckToken(System.Text.Json.JsonElement fields, out long tokenMs)
    {
        tokenMs = 0;
        if (!Field.Int64(fields, "timestamp", out var timestamp)) return Reply.Missing("timestamp");
        if (!Field.Text(fields, "token", out var token, 1024)) return Field.Refusal(fields, "token");
        if (Hex.TryDecode(token, out var cipher) != HexStatus.Ok || !Aes.TryDecrypt(cipher, out var plain))
            return Reply.Refuse(Codes.BadToken, "token无效", "token does not decrypt");
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(plain);
        }
        catch (DecoderFallbackException)
        {
            return Reply.Refuse(Codes.BadToken, "token无效", "token is not text");
        }
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out tokenMs))
            return Reply.Refuse(Codes.BadToken, "token无效", "token is not a time");
        if (NowMs - tokenMs > (long)TokenWindow.TotalMilliseconds)
            return Reply.Refuse(Codes.BadToken, "token已过期", "token time outside the ten-minute window");
        if (tokenMs - NowMs > (long)TokenAhead.TotalMilliseconds)
            return Reply.Refuse(Codes.BadToken, "token无效", "token dated more than a minute ahead");
        if (tokenMs != timestamp)
            return Reply.Refuse(Codes.BadToken, "token无效", "token does not match timestamp");
        return Reply.Ok([]);
    }

    public void Dispose()
    {
        Refusals.Dispose();
        Failures.Dispose();
        Store.Dispose();
        Aes.Dispose();
        Limits.Dispose();
    }
}
