using System.Globalization;
using Engine;
using Server;

namespace Desktop;

/// <summary>
/// Keeps the embedded server on one loopback port from run to run, so the addresses it handed out
/// (the WeChat avatar's above all) still point at it after a restart. The port is chosen by the
/// system at the first start and kept in the data folder; it is chosen again only when it is taken.
/// </summary>
public static class EmbeddedServerPort
{
    public static string At(string dataDir) => Path.Combine(dataDir, "server", "port.txt");

    public static async Task<ServerHandle> StartAsync(ServerOptions options, string portFile)
    {
        var kept = Read(portFile);
        if (kept is { } port)
        {
            try
            {
                options.Urls = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
                return await ServerHost.StartAsync(options);
            }
            catch (Exception e)
            {
                Log.Warn($"embedded server: port {port} cannot be used ({e.GetType().Name}); choosing another");
            }
        }
        options.Urls = "http://127.0.0.1:0";
        var server = await ServerHost.StartAsync(options);
        Write(portFile, new Uri(server.BaseUrl).Port);
        return server;
    }

    private static int? Read(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var text = File.ReadAllText(file).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1024 and <= 65535) return port;
            Log.Warn("embedded server: the kept port is not a port number; choosing another");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("embedded server: the kept port cannot be read: " + e.Message);
        }
        return null;
    }

    private static void Write(string file, int port)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, port.ToString(CultureInfo.InvariantCulture));
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start then chooses again; this one plays on.
            Log.Warn("embedded server: the port cannot be kept: " + e.Message);
        }
    }
}
