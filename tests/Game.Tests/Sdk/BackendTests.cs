/*
 * Checks that the back-end client gives up on an oversized answer instead of returning it. A
 * one-shot server on a loopback socket plays the back end: the test builds a body of an exact
 * size, starts serving, sends one transfer through the client, and then compares the answer and
 * the request that the server saw.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using NativeSdk;

namespace Game.Tests.Sdk;

/// <summary>The stand-in's back-end client against a loopback peer that answers whatever the test says.</summary>
public sealed class BackendTests
{
    /// <summary>Answers one request with <paramref name="body"/> and closes.</summary>
    private static async Task<string> ServeOnceAsync(TcpListener listener, string body)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var request = new StringBuilder();
        var buffer = new byte[8192];
        // Reads until the blank line that ends the HTTP headers has arrived, or until the client
        // closes, which shows as a read of zero bytes.
        while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) break;
            request.Append(Encoding.UTF8.GetString(buffer, 0, n));
        }
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        try
        {
            await stream.WriteAsync(head);
            await stream.WriteAsync(bytes);
        }
        catch (IOException)
        {
            // The client may hang up once it has read enough.
        }
        return request.ToString();
    }

    /// <summary>
    /// Total body sizes in bytes, set on both sides of the limit, with whether the client should
    /// return an answer.
    /// </summary>
    public static TheoryData<int, bool> Sizes => new()
    {
        { 100, true },
        { Backend.MaxAnswerBytes - 100, true },
        { Backend.MaxAnswerBytes + 1, false },
        { 8 * 1024 * 1024, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task An_answer_over_the_size_limit_is_a_failure_not_a_read(int size, bool taken)
    {
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // The envelope is 19 characters, so size 100 gets 81 letters of padding. All of it is
            // ASCII, so characters equal bytes.
            var msg = new string('x', size - "{\"Code\":0,\"Msg\":\"\"}".Length);
            var serving = ServeOnceAsync(listener, "{\"Code\":0,\"Msg\":\"" + msg + "\"}");
            using var backend = new Backend($"http://127.0.0.1:{port}/", null, TimeSpan.FromSeconds(30));

            var answer = await backend.TransferAsync(new JsonObject { ["userId"] = "u", ["request_id"] = "tap-1" });

            Assert.Equal(taken, answer != null);
            Assert.Contains("\"request_id\":\"tap-1\"", await serving);
        }
        finally
        {
            listener.Stop();
        }
    }
}
