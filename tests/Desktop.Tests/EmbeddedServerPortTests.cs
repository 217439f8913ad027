/*
 * Starts and stops the embedded server several times on one data folder and compares the port it
 * listens on with the one remembered in the file at EmbeddedServerPort.At.
 */
using System.Net;
using System.Net.Sockets;
using Desktop;
using Server;

namespace Desktop.Tests;

/// <summary>The embedded server keeps its port from start to start, and moves only when the port is taken.</summary>
public class EmbeddedServerPortTests
{
    /// <summary>
    /// Stops the server before returning, so the port is free again and the next start can choose
    /// it.
    /// </summary>
    private static async Task<int> StartStop(string dir)
    {
        var server = await EmbeddedServerPort.StartAsync(new ServerOptions { DataDir = Path.Combine(dir, "server"), AesKey = "0123456789abcdef" },
            EmbeddedServerPort.At(dir));
        int port = new Uri(server.BaseUrl).Port;
        await server.StopAsync();
        return port;
    }

    [Fact]
    public async Task The_port_chosen_at_the_first_start_is_kept_and_chosen_again_only_when_taken()
    {
        var dir = GameProcess.TempDir();
        int first = await StartStop(dir);
        Assert.Equal(first.ToString(), File.ReadAllText(EmbeddedServerPort.At(dir)));
        Assert.Equal(first, await StartStop(dir));

        // Holding the remembered port on loopback forces the next start to move, and the file must
        // then name the new port.
        var squatter = new TcpListener(IPAddress.Loopback, first);
        squatter.Start();
        try
        {
            int moved = await StartStop(dir);
            Assert.NotEqual(first, moved);
            Assert.Equal(moved.ToString(), File.ReadAllText(EmbeddedServerPort.At(dir)));
        }
        finally
        {
            squatter.Stop();
        }

        // Unreadable text in the port file must not stop the start; a usable port is chosen
        // instead.
        File.WriteAllText(EmbeddedServerPort.At(dir), "not a port");
        Assert.InRange(await StartStop(dir), 1024, 65535);
    }
}
