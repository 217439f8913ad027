using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Prometheus;
using Server.Crypto;
using Server.Data;
using Server.Endpoints;
using Server.Hosting;
using Server.Protocol;

namespace Server;

/// <summary>Starts the server in the calling process (the desktop game, tests, the load tool, or Program).</summary>
public static class ServerHost
{
    /// <summary>Largest request body taken; the game's bodies are a few kilobytes at most.</summary>
    public const long MaxRequestBodyBytes = 64 * 1024;

    public static async Task<ServerHandle> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var key = options.AesKey ?? ServerSettings.AesKey(ServerSettings.Load())
            ?? throw new InvalidOperationException(
                $"No AES key: set Server:AesKey in appsettings.json, {ServerSettings.AesKeyVariable}, or --aes-key.");
        var adSecret = options.AdSecret is { Length: > 0 } secret ? secret : ServerSettings.AdSecret(ServerSettings.Load());
        var dataDir = DataDirOf(options);
        PrivateFiles.Restrict(dataDir);
        var aes = new AesEcb(key);

        FileStream dirLock;
        try
        {
            dirLock = LockDataDir(dataDir);
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        var logFile = new FileLoggerProvider(Path.Combine(dataDir, "server.log"), options.Time);
        WebApplication? app = null;
        ServerCore? core = null;
        try
        {
            var config = options.Configuration;
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(ServerHost).Assembly.GetName().Name,
                ContentRootPath = dataDir,
                EnvironmentName = config is null ? null : ServerSettings.EnvironmentName(),
            });
            if (config is not null) builder.Configuration.AddConfiguration(config);
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
                if (options.MaxConnections > 0) k.Limits.MaxConcurrentConnections = options.MaxConnections;
                if (config?.GetSection("Kestrel") is { } kestrel && kestrel.Exists()) k.Configure(kestrel);
            });
            builder.WebHost.UseUrls(options.Urls);
            builder.Services.AddRoutingCore();
            ServerCore? limitedCore = null;
            RateLimits.AddServices(builder.Services, options, ctx =>
                limitedCore?.Refusals.Refused("any", StatusCodes.Status429TooManyRequests, "over the request limit of one address"));
            if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, SilentLifetime>();
            ConfigureLogging(builder.Logging, builder.Services, options, logFile);

            app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Server");
            var (store, database) = await OpenStoreAsync(options, dataDir, cancellationToken);
            // SQLite made its files with the process's umask; its side files take the database's mode.
            PrivateFiles.Restrict(dataDir);
            core = new ServerCore(store, aes, new AdSignature(adSecret), options.Time, log,
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(AuditLog.Category), new RateLimits(options));
            limitedCore = core;
            var appCore = core;
            RateLimits.Use(app, options);
            app.Use(AccessLog.Middleware(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(AccessLog.Category)));
            app.UseHttpMetrics(o => o.SetMetricFactory(Metrics.WithCustomRegistry(appCore.Metrics.Registry)));
            RateLimits.UseLimiter(app, options);
            app.Use(JsonBodies.Middleware(core));
            app.Use(async (ctx, next) =>
            {
                try
                {
                    await next(ctx);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    appCore.Failures.Failed(ctx.GetEndpoint()?.DisplayName ?? "request", e);
                    if (!ctx.Response.HasStarted)
                    {
                        ctx.Response.Clear();
                        await Exchange.WriteAsync(ctx, StatusCodes.Status500InternalServerError,
                            "{\"code\":5000,\"msg\":\"服务器错误\"}"u8.ToArray());
                    }
                }
            });
            HealthEndpoints.Map(app, core);
            app.MapMetrics("metrics", core.Metrics.Registry);
            GameEndpoints.Map(app, core);
            WeChatEndpoints.Map(app, core);
            SdkEndpoints.Map(app, core);
            CloudEndpoints.Map(app, core);

            await app.StartAsync(cancellationToken);

            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The server bound no address.");
            core.BaseUrl = options.PublicBaseUrl is { Length: > 0 } pub ? WithSlash(pub) : Reachable(bound);
            if (options.WeChatHost is { Length: > 0 } weChat)
                core.WeChatHost = Uri.TryCreate(WithSlash(weChat), UriKind.Absolute, out var host) && host.Scheme is "http" or "https"
                    ? host
                    : throw new InvalidOperationException("Server:WeChatHost is not an http(s) address.");
            log.LogInformation("Serving on {Url} with data in {DataDir}, database {Database}", core.BaseUrl, dataDir, database);
            // On loopback only this machine talks to it (the desktop game's own server); elsewhere the
            // built-in key lets anyone make the game's requests, and the default secret the back-end's.
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            if (addresses.Append(core.BaseUrl).Any(a => !IsLoopback(a)))
            {
                if (key == ServerSettings.BuiltInAesKey)
                    log.LogWarning("The AES key is the one built into the game, on an address other than loopback; set Server:AesKey (or {Variable}, or a file in {FileVariable}) to a key of your own, and build the game with it",
                        ServerSettings.AesKeyVariable, ServerSettings.AesKeyFileVariable);
                if (adSecret == ServerSettings.DefaultAdSecret)
                    log.LogWarning("The ad secret is the SDK stand-in's default, on an address other than loopback; set Server:AdSecret (or {Variable}, or a file in {FileVariable}) to the SDK back-end's own",
                        ServerSettings.AdSecretVariable, ServerSettings.AdSecretFileVariable);
            }
            return new ServerHandle(app, core, logFile, dirLock, dataDir);
        }
        catch
        {
            if (app is not null) await app.DisposeAsync();
            if (core is not null) core.Dispose();
            else aes.Dispose();
            logFile.Dispose();
            dirLock.Dispose();
            throw;
        }
    }

    private static void ConfigureLogging(ILoggingBuilder logging, IServiceCollection services, ServerOptions options, FileLoggerProvider logFile)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(options.LogLevel);
        if (options.Configuration is { } config) logging.AddConfiguration(config.GetSection("Logging"));
        // The level the options name wins over the Logging section's default, which it was read from.
        logging.AddFilter((string?)null, options.LogLevel);
        // Request logs carry query strings, and WeChat's access token travels in one: whatever
        // the settings say, the framework's own request lines stay off.
        logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        logging.AddProvider(logFile);
        if (!options.LogToConsole) return;
        // Defaults for the simple formatter; the Logging:Console section (FormatterName,
        // FormatterOptions) is read after them and wins.
        // Named, or the console copies its legacy options over the formatter's.
        services.Configure<ConsoleLoggerOptions>(o => o.FormatterName = ConsoleFormatterNames.Simple);
        services.Configure<SimpleConsoleFormatterOptions>(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
        });
        services.Configure<JsonConsoleFormatterOptions>(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        logging.AddConsole();
    }

    /// <summary>
    /// One server per data directory: balance reads are served from memory, which only holds
    /// while no other process writes the same database.
    /// </summary>
    private static FileStream LockDataDir(string dataDir)
    {
        try
        {
            return new FileStream(Path.Combine(dataDir, "server.lock"), PrivateFiles.Create(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            throw new InvalidOperationException($"Another server is using the data directory {dataDir}.");
        }
    }

    private static string DataDirOf(ServerOptions options) =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataDir) ? ServerSettings.DefaultDataDir() : options.DataDir);

    /// <summary>
    /// Applies the database's migrations and closes it again; what --migrate does before a
    /// deployment. On SQLite the data directory must be free (no server running on it).
    /// </summary>
    public static async Task<string> MigrateAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDir = DataDirOf(options);
        PrivateFiles.Restrict(dataDir);
        using var dirLock = DatabaseSetting.IsPostgres(options.Database) ? null : LockDataDir(dataDir);
        var (store, where) = await OpenStoreAsync(options, dataDir, cancellationToken);
        using (store)
        {
            var version = store switch
            {
                SqliteStore s => s.SchemaVersion,
                PostgresStore p => p.SchemaVersion,
                _ => 0,
            };
            return $"{where}: schema version {version}";
        }
    }

    /// <summary>
    /// An online backup of the SQLite database into <paramref name="file"/>, taken while a server
    /// may be serving from it (no lock on the data directory is taken), checked before it is kept.
    /// </summary>
    public static Task<string> BackupAsync(ServerOptions options, string file)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (DatabaseSetting.IsPostgres(options.Database))
            throw new InvalidOperationException("--backup copies the SQLite database; back up PostgreSQL with pg_dump (see README.md).");
        var database = Path.Combine(DataDirOf(options), "server.db");
        return Task.Run(() =>
        {
            var result = SqliteBackup.Run(database, file);
            return $"Backup of {database} written to {Path.GetFullPath(file)}: {result.Pages} pages, schema version {result.SchemaVersion}, {result.Users} users, integrity ok";
        });
    }

    private static async Task<(IGameStore Store, string Where)> OpenStoreAsync(ServerOptions options, string dataDir, CancellationToken cancellationToken)
    {
        if (!DatabaseSetting.IsPostgres(options.Database))
            return (new SqliteStore(Path.Combine(dataDir, "server.db"), options.Time.GetUtcNow().ToUnixTimeMilliseconds()), "SQLite server.db");
        string connectionString;
        try
        {
            connectionString = DatabaseSetting.ConnectionString(options.Database!);
        }
        catch (ArgumentException)
        {
            // The driver's message may quote the setting, and the setting may hold a password.
            throw new InvalidOperationException("The database setting is not a postgres:// URL or a connection string the driver takes.");
        }
        var where = DatabaseSetting.Describe(connectionString);
        try
        {
            return (await PostgresStore.OpenAsync(connectionString, options.Time.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken), where);
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            throw new InvalidOperationException($"Cannot open the database {where}: {e.Message}", e);
        }
    }

    private static bool IsLoopback(string url)
    {
        var text = url.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        return uri.IsLoopback;
    }

    /// <summary>A wildcard listen address is no address to give a client: point it at loopback.</summary>
    private static string Reachable(string bound)
    {
        var uri = new Uri(bound.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal));
        var host = uri.Host is "0.0.0.0" or "[::]" or "::" ? "127.0.0.1" : uri.Host;
        return new UriBuilder(uri.Scheme, host, uri.Port, "/").Uri.ToString();
    }

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}

/// <summary>A running server. Dispose or stop it to close the port and the database.</summary>
public sealed class ServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerCore _core;
    private readonly FileLoggerProvider _logFile;
    private readonly FileStream _dirLock;
    private int _stopped;

    internal ServerHandle(WebApplication app, ServerCore core, FileLoggerProvider logFile, FileStream dirLock, string dataDir)
    {
        _app = app;
        _core = core;
        _logFile = logFile;
        _dirLock = dirLock;
        DataDir = dataDir;
    }

    /// <summary>The game server's base URL, ending in "/": endpoints are appended to it.</summary>
    public string BaseUrl => _core.BaseUrl;

    /// <summary>WeChat's open-API host on this server: BaseUrl + "wechat/".</summary>
    public string WeChatHost => _core.BaseUrl + "wechat/";

    public string DataDir { get; }

    internal ServerCore Core => _core;

    /// <summary>Completes when the host is asked to stop (Ctrl+C in a standalone run).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            await _app.StopAsync(cancellationToken);
        }
        finally
        {
            await _app.DisposeAsync();
            _core.Dispose();
            _logFile.Dispose();
            _dirLock.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>A host lifetime that leaves the process's signals to the process.</summary>
internal sealed class SilentLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
