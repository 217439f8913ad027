/*
 * Relays HTTP requests from a free loopback port to a target server and copies the status, content
 * type and body back. The constructor starts an accept loop that gives each request its own task,
 * so a delayed announcement does not hold up the others. Those tasks share the announcement
 * counter, hence its interlocked access.
 */
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.TestSupport;

/// <summary>
/// Stands between the SDK stand-in and the game server on loopback and holds back the ad network's word
/// of completed videos (sdk/ad/complete) for a while; everything else passes at once.
/// </summary>
public sealed class SlowBackend : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly Uri _target;
    private readonly TimeSpan _delay;
    private int _announced;

    public SlowBackend(string targetBaseUrl, TimeSpan delay)
    {
        _target = new Uri(targetBaseUrl);
        _delay = delay;
        // Port 0 lets the system pick a free port. The probe must stop before the listener starts,
        // or the port is still taken.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    /// <summary>How many completed videos have reached the server through here.</summary>
    public int Announced => Volatile.Read(ref _announced);

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes this pending wait throw, which is how the loop normally
            // ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => ForwardAsync(ctx));
        }
    }

    private async Task ForwardAsync(HttpListenerContext ctx)
    {
        try
        {
            // Without its leading slash the path resolves below the target's base path. The query
            // stays in, so "sdk/ad/complete?x=1" would not count as an announcement.
            var path = ctx.Request.Url!.PathAndQuery.TrimStart('/');
            bool announcement = path == "sdk/ad/complete";
            if (announcement) await Task.Delay(_delay);
            using var body = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(body);
            using var request = new HttpRequestMessage(new HttpMethod(ctx.Request.HttpMethod), new Uri(_target, path));
            if (ctx.Request.HttpMethod == "POST")
            {
                request.Content = new ByteArrayContent(body.ToArray());
                if (ctx.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
            using var answer = await _http.SendAsync(request);
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            // Counted once the answer is read, whatever its status, and before the caller gets its
            // reply.
            if (announcement) Interlocked.Increment(ref _announced);
            ctx.Response.StatusCode = (int)answer.StatusCode;
            ctx.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or HttpRequestException or IOException or ObjectDisposedException or TaskCanceledException)
        {
            // Drops the connection, so the caller sees a failure instead of waiting for a reply.
            try { ctx.Response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // A forward still in its delay fails afterwards on the closed objects and ends in the
        // catch of ForwardAsync.
        _listener.Close();
        _http.Dispose();
    }
}
