/*
 * Forwards bytes between clients and a target, so a test can break and restore the link while both
 * ends keep running. Restore binds the port and starts AcceptAsync, which pairs each client with a
 * new connection to the target and runs one PipeAsync per direction. CutAsync undoes this and must
 * come before another Restore.
 */
using System.Net;
using System.Net.Sockets;

namespace Server.Tests;

/// <summary>
/// A loopback port that relays to another: the database as the server sees it. Cut closes the
/// port and every relayed connection, as a database that went away; Restore opens the same port again.
/// </summary>
public sealed class TcpRelay : IAsyncDisposable
{
    private readonly IPEndPoint _target;
    private readonly List<TcpClient> _open = [];
    private readonly Lock _lock = new();
    private TcpListener? _listener;
    private Task _accepting = Task.CompletedTask;

    public TcpRelay(string targetHost, int targetPort)
    {
        // Parse takes a numeric address only; a host name throws.
        _target = new IPEndPoint(IPAddress.Parse(targetHost), targetPort);
        Restore();
    }

    public int Port { get; private set; }

    public void Restore()
    {
        var listener = new TcpListener(IPAddress.Loopback, Port);
        // Must be set before Start, which binds the port, so that remains of cut connections do
        // not block it.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _listener = listener;
        _accepting = AcceptAsync(listener);
    }

    public async Task CutAsync()
    {
        _listener?.Stop();
        _listener = null;
        // The loop may still be connecting a pair. Waiting for it means that pair is in _open
        // before the list is closed and cleared.
        await _accepting;
        lock (_lock)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    private async Task AcceptAsync(TcpListener listener)
    {
        while (true)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(_target);
            }
            catch (SocketException)
            {
                // With the target down, the client is accepted and then dropped, and the loop goes
                // on.
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (_lock)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }
            _ = PipeAsync(inbound, outbound);
            _ = PipeAsync(outbound, inbound);
        }
    }

    private static async Task PipeAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
        }
        // Closing both ends also finishes the pipe running the other way.
        from.Dispose();
        to.Dispose();
    }

    public async ValueTask DisposeAsync() => await CutAsync();
}
