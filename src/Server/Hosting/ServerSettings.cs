using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Server;

/// <summary>
/// The server's own settings: appsettings.json beside the server's assembly, then the
/// environment (HARVEST_AES_KEY), then whatever the caller passes on top (the command line).
/// </summary>
public static class ServerSettings
{
    public const string AesKeyVariable = "HARVEST_AES_KEY";
    public const string DatabaseVariable = "HARVEST_DB";

    public static IConfiguration Load(IEnumerable<KeyValuePair<string, string?>>? overrides = null)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false);
        var key = Environment.GetEnvironmentVariable(AesKeyVariable);
        if (!string.IsNullOrEmpty(key))
            builder.AddInMemoryCollection([new("Server:AesKey", key)]);
        var database = Environment.GetEnvironmentVariable(DatabaseVariable);
        if (!string.IsNullOrEmpty(database))
            builder.AddInMemoryCollection([new("Server:Database", database)]);
        if (overrides is not null) builder.AddInMemoryCollection(overrides);
        return builder.Build();
    }

    public static string? AesKey(IConfiguration config) => NullIfEmpty(config["Server:AesKey"]);

    /// <summary>Options for a standalone run, from settings.</summary>
    public static ServerOptions ToOptions(IConfiguration config)
    {
        var options = new ServerOptions
        {
            AesKey = AesKey(config),
            Urls = NullIfEmpty(config["Server:Urls"]) ?? "http://127.0.0.1:5080",
            DataDir = NullIfEmpty(config["Server:DataDir"]) ?? DefaultDataDir(),
            PublicBaseUrl = NullIfEmpty(config["Server:PublicBaseUrl"]),
            Database = NullIfEmpty(config["Server:Database"]),
            LogToConsole = !bool.TryParse(config["Server:LogToConsole"], out var console) || console,
            HandleConsoleSignals = true,
        };
        if (Enum.TryParse<LogLevel>(config["Server:LogLevel"], ignoreCase: true, out var level)) options.LogLevel = level;
        return options;
    }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "HarvestParadise", "server");

    private static string? NullIfEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
