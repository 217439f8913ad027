using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Withdrawal;

/// <summary>
/// A loopback HTTP relay in front of the game server: every request is passed on at once, and the
/// server's answer may be held back (the server has done its work; the caller just does not hear of it).
/// </summary>
public sealed class HoldingRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient _http = new();
    private readonly Uri _target;
    private readonly List<(string Path, string Body)> _done = new();

    public HoldingRelay(string targetBaseUrl)
    {
        _target = new Uri(targetBaseUrl.EndsWith('/') ? targetBaseUrl : targetBaseUrl + "/");
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>Awaited after the server has answered and before the answer is passed back; null passes at once.</summary>
    public Func<string, Task>? Hold { get; set; }

    /// <summary>The base address, ending in '/'.</summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>The requests the server has answered, in order: path and body.</summary>
    public IReadOnlyList<(string Path, string Body)> Done { get { lock (_done) return _done.ToList(); } }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => RelayAsync(client));
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (path, body) = await ReadRequestAsync(stream);
                using var sent = await _http.PostAsync(new Uri(_target, path.TrimStart('/')),
                    new StringContent(body, Encoding.UTF8, "application/json"), _stop.Token);
                var answer = await sent.Content.ReadAsByteArrayAsync(_stop.Token);
                lock (_done) _done.Add((path, body));
                if (Hold is { } hold) await hold(path).WaitAsync(_stop.Token);
                var head = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {(int)sent.StatusCode} X\r\nContent-Type: application/json\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head);
                await stream.WriteAsync(answer);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or HttpRequestException or ObjectDisposedException)
            {
                // The caller gave up, or the relay is closing.
            }
        }
    }

    private static async Task<(string Path, string Body)> ReadRequestAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var buffer = new byte[8192];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(bytes)) < 0)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) throw new IOException("the request ended early");
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        var head = Encoding.ASCII.GetString(bytes.GetRange(0, headEnd).ToArray()).Split("\r\n");
        var path = head[0].Split(' ')[1];
        int length = head.Skip(1).Select(l => l.Split(':', 2))
            .Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        while (bytes.Count < headEnd + 4 + length)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) throw new IOException("the body ended early");
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        return (path, Encoding.UTF8.GetString(bytes.GetRange(headEnd + 4, length).ToArray()));
    }

    private static int IndexOfBlankLine(List<byte> b)
    {
        for (int i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _http.Dispose();
    }
}
