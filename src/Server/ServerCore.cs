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

    public ServerCore(IGameStore store, AesEcb aes, TimeProvider time, ILogger log)
    {
        Store = store;
        Aes = aes;
        Time = time;
        Log = log;
        Refusals = new RefusalLog(log, Metrics.Refused);
        Failures = new FailureLog(log, Metrics.Failed);
    }

    public IGameStore Store { get; }
    public AesEcb Aes { get; }
    public TimeProvider Time { get; }
    public ILogger Log { get; }

    public Endpoints.AvatarCache Avatars { get; } = new();

    public ServerMetrics Metrics { get; } = new();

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

    /// <summary>
    /// "token" must be the encrypted decimal text of "timestamp", and that time must lie within
    /// the window around the server's clock. A stale or forged token is refused.
    /// </summary>
    public Reply CheckToken(System.Text.Json.JsonElement fields)
    {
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
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var tokenMs))
            return Reply.Refuse(Codes.BadToken, "token无效", "token is not a time");
        if (Math.Abs(tokenMs - NowMs) > (long)TokenWindow.TotalMilliseconds)
            return Reply.Refuse(Codes.BadToken, "token已过期", "token time outside the ten-minute window");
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
    }
}
