/*
 * Serves one prepared response over a raw TcpListener, so tests can make real HTTP calls on the
 * local machine. The constructor starts listening and leaves accepting to a background task, which
 * hands each connection to a task of its own. Url can be used as soon as the constructor returns,
 * and Dispose ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.TestSupport;

/// <summary>A loopback HTTP server on a free port that answers every request with one fixed JSON body.</summary>
public sealed class CannedHttp : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the number exists only after Start, and Url reads
    /// it from the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public CannedHttp(string json, int status = 200)
    {
        _listener.Start();
        var body = Encoding.UTF8.GetBytes(json);
        // Content-Length counts UTF-8 bytes, not characters; with a shorter count the client would
        // cut off non-ASCII JSON.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[8192];
                        var seen = new StringBuilder();
                        // Headers may arrive in several reads, so it collects them until the blank
                        // line. A request body is not waited for.
                        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                        {
                            int n = await stream.ReadAsync(buffer);
                            if (n == 0) return;
                            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        await stream.WriteAsync(head);
                        await stream.WriteAsync(body);
                    }
                });
            }
        });
    }

    /// <summary>The base address, ending in '/'.</summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public void Dispose()
    {
        // Cancelling ends the pending accept, whose exception makes the loop return; responses
        // already being written are not awaited.
        _stop.Cancel();
        _listener.Stop();
    }
}
