using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Server.Hosting;

/// <summary>
/// The framework's rate limiter, twice: per client address for every request (the limiter
/// middleware), and per user id for the game's requests and the unsigned side doors, once their
/// user id is read. Each is a token bucket: a burst, refilled by so many requests a second. Over
/// it, a request is answered 429 at once. Behind a proxy, name the proxy
/// (<see cref="ServerOptions.TrustedProxies"/>): the address is then the one it forwards.
/// </summary>
internal sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string>? _perUser;

    public RateLimits(ServerOptions options)
    {
        if (options.UserRequestsPerSecond > 0)
        {
            var bucket = Bucket(options.UserRequestsPerSecond, options.UserBurst);
            _perUser = PartitionedRateLimiter.Create<string, string>(user => RateLimitPartition.GetTokenBucketLimiter(user, _ => bucket));
        }
    }

    /// <summary>False when this user has sent more than the limit allows just now.</summary>
    public bool AllowUser(string userId)
    {
        if (_perUser is null) return true;
        using var lease = _perUser.AttemptAcquire(userId);
        return lease.IsAcquired;
    }

    /// <summary>The per-address limiter and, with trusted proxies, the forwarded address it counts by.</summary>
    public static void AddServices(IServiceCollection services, ServerOptions options, Action<HttpContext> rejected)
    {
        if (options.AddressRequestsPerSecond <= 0) return;
        var bucket = Bucket(options.AddressRequestsPerSecond, options.AddressBurst);
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "", _ => bucket));
            o.OnRejected = (context, _) =>
            {
                rejected(context.HttpContext);
                return new ValueTask(Protocol.Exchange.WriteAsync(context.HttpContext, StatusCodes.Status429TooManyRequests, TooMany));
            };
        });
    }

    public static void Use(WebApplication app, ServerOptions options)
    {
        if (options.TrustedProxies is { Count: > 0 } proxies)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies)
            {
                if (System.Net.IPNetwork.TryParse(proxy, out var network)) forwarded.KnownIPNetworks.Add(network);
                else if (IPAddress.TryParse(proxy, out var address)) forwarded.KnownProxies.Add(address);
                else throw new InvalidOperationException($"Server:RateLimit:TrustedProxies: \"{proxy}\" is neither an address nor a network.");
            }
            app.UseForwardedHeaders(forwarded);
        }
    }

    public static void UseLimiter(WebApplication app, ServerOptions options)
    {
        if (options.AddressRequestsPerSecond > 0) app.UseRateLimiter();
    }

    public static readonly byte[] TooMany = """{"code":429,"msg":"请求过于频繁，请稍后再试"}"""u8.ToArray();

    private static TokenBucketRateLimiterOptions Bucket(int perSecond, int burst) => new()
    {
        TokenLimit = Math.Max(burst, perSecond),
        TokensPerPeriod = perSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    public void Dispose() => _perUser?.Dispose();
}
