using System.Net.Http.Headers;
using System.Text;
using Engine.Timing;

namespace Engine.Net;

/// <summary>
/// One HTTP request with a raw body and one header; its answer is buffered. A routine yields it
/// to wait; the routine resumes on the main thread once the answer (or the failure) is in.
/// </summary>
public sealed class HttpRequest : IRoutineWait
{
    private static readonly HttpClient Shared = new() { Timeout = TimeSpan.FromSeconds(15) };
    private volatile bool _done;

    public HttpRequest(string method, string url) { Method = method; Url = url; }

    public string Method { get; }
    public string Url { get; }
    public string? Body { get; set; }
    /// <summary>
    /// The Content-Type header, sent exactly as given (no charset added), with or without a body.
    /// Null: "application/json" when there is a body, none without.
    /// </summary>
    public string? ContentType { get; set; }
    public (string Name, string Value)? Header { get; set; }
    /// <summary>Upper bound of the answer's size; larger answers fail.</summary>
    public long MaxResponseBytes { get; set; } = 8 * 1024 * 1024;

    public bool IsDone => _done;
    public int StatusCode { get; private set; }
    public string? ResponseText { get; private set; }
    public byte[]? ResponseBytes { get; private set; }
    /// <summary>Set when the request could not be made or the answer could not be read.</summary>
    public string? Error { get; private set; }
    public bool IsSuccess => Error == null && StatusCode is >= 200 and < 300;

    /// <summary>
    /// Sends over <paramref name="client"/>, or the engine's shared client when null. All of the request's
    /// own work (the connection, encoding the body, reading the answer) runs off the calling thread.
    /// </summary>
    public HttpRequest Send(HttpClient? client = null)
    {
        var c = client ?? Shared;
        _ = Task.Run(() => Run(c));
        return this;
    }

    private async Task Run(HttpClient client)
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            {
                Error = "unsupported address";
                return;
            }
            using var msg = new HttpRequestMessage(new HttpMethod(Method), uri);
            var type = ContentType ?? (Body != null ? "application/json" : null);
            if (Body != null || type != null)
            {
                msg.Content = new ByteArrayContent(Body == null ? [] : Encoding.UTF8.GetBytes(Body));
                if (type != null) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
            }
            if (Header is { } h) msg.Headers.TryAddWithoutValidation(h.Name, h.Value);
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            StatusCode = (int)resp.StatusCode;
            if (resp.Content.Headers.ContentLength > MaxResponseBytes) { Error = "answer too large"; return; }
            await using var stream = await resp.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(buf).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > MaxResponseBytes) { Error = "answer too large"; return; }
                ms.Write(buf, 0, n);
            }
            ResponseBytes = ms.ToArray();
            ResponseText = Encoding.UTF8.GetString(ResponseBytes);
        }
        catch (Exception e)
        {
            Error = e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            _done = true;
        }
    }

    bool IRoutineWait.KeepWaiting(double now) => !_done;
}
