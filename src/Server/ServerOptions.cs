using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Server;

/// <summary>How to run the server. Unset values come from the server's settings (see README.md).</summary>
public sealed class ServerOptions
{
    /// <summary>Where server.db and server.log live; created when missing.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>
    /// The database: null, empty or "sqlite" for server.db in the data directory; a postgres://
    /// URL or an Npgsql connection string for a PostgreSQL database that several instances may share.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>The 16-character key shared with the game. Null: the server's settings or HARVEST_AES_KEY.</summary>
    public string? AesKey { get; set; }

    /// <summary>
    /// The secret the SDK's back-end signs its reports with (completed videos, levels). Null: the
    /// server's settings or HARVEST_AD_SECRET, else the stand-in's default.
    /// </summary>
    public string? AdSecret { get; set; }

    /// <summary>Listen address(es), separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>
    /// The WeChat open-API host whose avatar pictures a profile may point to, besides this server's
    /// own WeChat stand-in; null or empty: only the stand-in's.
    /// </summary>
    public string? WeChatHost { get; set; }

    /// <summary>The address clients use, when it differs from the listen address (ends in "/").</summary>
    public string? PublicBaseUrl { get; set; }

    public bool LogToConsole { get; set; }

    /// <summary>
    /// Stop on Ctrl+C and SIGTERM. Only for a process of its own: embedded in the game it would
    /// swallow the game's Ctrl+C.
    /// </summary>
    public bool HandleConsoleSignals { get; set; }

    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>
    /// The host's configuration, for a server run from its settings (<see cref="ServerSettings.ToOptions"/>):
    /// its Logging section (levels, the console's formatter) and Kestrel section apply, and the
    /// built-in key draws a warning. Null when embedded: only these options count.
    /// </summary>
    public IConfiguration? Configuration { get; set; }

    /// <summary>Requests a second one client address may send (a token bucket of <see cref="AddressBurst"/>); 0: no limit.</summary>
    public int AddressRequestsPerSecond { get; set; } = 100;

    public int AddressBurst { get; set; } = 200;

    /// <summary>Requests a second one user id may send to the game's endpoints and the unsigned side doors; 0: no limit.</summary>
    public int UserRequestsPerSecond { get; set; } = 10;

    public int UserBurst { get; set; } = 40;

    /// <summary>
    /// Proxies (addresses or networks such as 10.0.0.0/8) whose X-Forwarded-For names the client:
    /// behind a load balancer the address limit counts the players, not the balancer.
    /// </summary>
    public IReadOnlyList<string>? TrustedProxies { get; set; }

    /// <summary>Open connections the server keeps at once; more wait outside until one closes. 0: no cap.</summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>The server's clock: tokens, sign-in days and record times all read it.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
}
