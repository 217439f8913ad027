using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Server.Endpoints;

/// <summary>
/// For load balancers and process supervisors. /livez: the process serves. /healthz: it can use
/// its database right now, so an instance that has lost it is taken out of rotation and put back
/// once the database answers again.
/// </summary>
internal static class HealthEndpoints
{
    /// <summary>How long the database may take to answer before the instance counts as unhealthy.</summary>
    public static readonly TimeSpan PingTimeout = TimeSpan.FromSeconds(3);

    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        app.MapMethods("livez", ["GET", "HEAD"], ctx => Text(ctx, StatusCodes.Status200OK, "ok"));
        app.MapMethods("healthz", ["GET", "HEAD"], ctx => HealthAsync(ctx, core));
    }

    private static async Task HealthAsync(HttpContext ctx, ServerCore core)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        timeout.CancelAfter(PingTimeout);
        try
        {
            await core.Store.PingAsync(timeout.Token);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            core.Failures.Failed("healthz", e);
            await Text(ctx, StatusCodes.Status503ServiceUnavailable, "database unavailable");
            return;
        }
        await Text(ctx, StatusCodes.Status200OK, "ok");
    }

    private static Task Text(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return HttpMethods.IsHead(ctx.Request.Method) ? Task.CompletedTask : ctx.Response.WriteAsync(text + "\n");
    }
}
