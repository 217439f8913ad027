using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Server.Hosting;

/// <summary>
/// One line per request: method, path, status, duration. Never the query string (WeChat's
/// access token travels in it), a body, a header or the key.
/// </summary>
internal static class AccessLog
{
    public const string Category = "Server.Access";

    private const int MaxPathLength = 200;

    private static readonly Action<ILogger, string, string, int, double, Exception?> Line =
        LoggerMessage.Define<string, string, int, double>(LogLevel.Information, new EventId(1, "Request"),
            "{Method} {Path} {Status} {DurationMs:0.###} ms");

    public static Func<HttpContext, RequestDelegate, Task> Middleware(ILogger log) => async (ctx, next) =>
    {
        if (!log.IsEnabled(LogLevel.Information))
        {
            await next(ctx);
            return;
        }
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            Line(log, Clean(ctx.Request.Method, 16), Clean(ctx.Request.Path.Value ?? "/", MaxPathLength),
                ctx.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds, null);
        }
    };

    /// <summary>A path is the client's text: no control character may reach the log (no forged lines), and not much of it.</summary>
    private static string Clean(string text, int max)
    {
        if (text.Length <= max && Protocol.Field.IsClean(text)) return text;
        var chars = text.Length > max ? text[..max].ToCharArray() : text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i]) || char.IsSurrogate(chars[i])) chars[i] = '?';
        return new string(chars) + (text.Length > max ? "…" : "");
    }
}
