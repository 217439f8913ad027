/*
 * Builds HTTP/1.1 requests as ready-made bytes and exchanges them over one TCP connection. Callers
 * prepare the bytes with Request or Get, then pass them to Send, which blocks until the whole
 * answer has arrived. Send and Receive share one buffer, so an instance serves a single thread,
 * one request at a time.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ServerLoad;

/// <summary>
/// One keep-alive HTTP/1.1 connection with one request in flight, on a blocking socket. Thin on
/// purpose: the load generator shares the machine with the server and should cost it little.
/// </summary>
internal sealed class RawHttpConnection : IDisposable
{
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();
    private static readonly byte[] ContentLength = "content-length:"u8.ToArray();

    private readonly Socket _socket;
    /// <summary>
    /// Starts at 16 KB, grows when an answer needs more and never shrinks. The body that Send hands
    /// out is a view into it, so the next Send overwrites that body.
    /// </summary>
    private byte[] _buffer = new byte[16 * 1024];

    public RawHttpConnection(IPEndPoint endPoint)
    {
        _socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(endPoint);
    }

    public static byte[] Request(string path, string host, string body)
    {
        // Content-Length counts bytes, not characters, so the body is encoded before the header is
        // written.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes(
            $"POST /{path} HTTP/1.1\r\nHost: {host}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\n\r\n");
        return [.. head, .. bytes];
    }

    public static byte[] Get(string path, string host) => Encoding.ASCII.GetBytes($"GET /{path} HTTP/1.1\r\nHost: {host}\r\n\r\n");

    /// <summary>Sends one request and reads its whole answer; returns the status and the body.</summary>
    public int Send(byte[] request, out ReadOnlySpan<byte> body)
    {
        var sent = 0;
        while (sent < request.Length) sent += _socket.Send(request, sent, request.Length - sent, SocketFlags.None);

        var filled = 0;
        int headerEnd;
        // The blank line may arrive split over two reads, so each pass searches everything
        // received so far.
        while ((headerEnd = _buffer.AsSpan(0, filled).IndexOf(HeaderEnd)) < 0)
            filled += Receive(filled);

        var head = _buffer.AsSpan(0, headerEnd);
        // In "HTTP/1.1 200 OK" the three digits stand at offsets 9 to 11.
        var status = (head[9] - '0') * 100 + (head[10] - '0') * 10 + (head[11] - '0');
        var length = ParseContentLength(head);
        var total = headerEnd + HeaderEnd.Length + length;
        if (total > _buffer.Length) Array.Resize(ref _buffer, total);
        while (filled < total) filled += Receive(filled);
        // Surplus bytes would be lost, as the next Send starts filling at zero again.
        if (filled != total) throw new InvalidOperationException("The server sent more than one answer.");
        body = _buffer.AsSpan(headerEnd + HeaderEnd.Length, length);
        return status;
    }

    private int Receive(int offset)
    {
        // A receive into zero free bytes would return 0 and look like a closed connection.
        if (offset == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        var read = _socket.Receive(_buffer, offset, _buffer.Length - offset, SocketFlags.None);
        if (read == 0) throw new IOException("The server closed the connection.");
        return read;
    }

    private static int ParseContentLength(ReadOnlySpan<byte> head)
    {
        // Header names ignore case. The lower-case copy keeps every offset, so the value can be
        // read from it.
        Span<byte> lower = stackalloc byte[head.Length];
        for (var i = 0; i < head.Length; i++) lower[i] = head[i] is >= (byte)'A' and <= (byte)'Z' ? (byte)(head[i] + 32) : head[i];
        var at = lower.IndexOf(ContentLength);
        if (at < 0) throw new InvalidOperationException("Answer without Content-Length.");
        var value = 0;
        // Skips the blank after the colon and stops at the line's end: " 42\r" gives 42.
        for (var i = at + ContentLength.Length; i < lower.Length && lower[i] != '\r'; i++)
            if (lower[i] is >= (byte)'0' and <= (byte)'9') value = value * 10 + (lower[i] - '0');
        return value;
    }

    public void Dispose() => _socket.Dispose();
}
