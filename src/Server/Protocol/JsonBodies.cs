using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;

namespace Server.Protocol;

/// <summary>
/// Every body the server takes is JSON, and says so: a POST of another media type (a web page's
/// plain-text form post, say) is refused with 415 before it is read. The game and the SDK send
/// "application/json" on every request.
/// </summary>
internal static class JsonBodies
{
    public static Func<HttpContext, RequestDelegate, Task> Middleware(ServerCore core) => async (ctx, next) =>
    {
        // Unknown paths and wrong methods keep their own answers.
        if (HttpMethods.IsPost(ctx.Request.Method) && ctx.GetEndpoint() is RouteEndpoint endpoint && !IsJson(ctx.Request.ContentType))
        {
            core.Refusals.Refused(endpoint.RoutePattern.RawText ?? "POST", StatusCodes.Status415UnsupportedMediaType, "body is not application/json");
            await Exchange.WriteAsync(ctx, StatusCodes.Status415UnsupportedMediaType,
                """{"code":415,"msg":"请求体须为application/json"}"""u8.ToArray());
            return;
        }
        await next(ctx);
    };

    public static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase);
}
