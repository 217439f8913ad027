using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Server;

/// <summary>
/// The server's settings, read the way an ASP.NET Core host reads them, later sources winning:
/// appsettings.json and appsettings.{Environment}.json beside the server's assembly, the
/// ASPNETCORE_ and DOTNET_ variables (ASPNETCORE_URLS), every other variable (Server__AesKey,
/// ConnectionStrings__Game, Logging__Console__FormatterName), the HARVEST_ variables, then the
/// command line (--urls=…, --Server:DataDir=…, and the short flags, which are aliases).
/// </summary>
public static class ServerSettings
{
    public const string AesKeyVariable = "HARVEST_AES_KEY";
    public const string DatabaseVariable = "HARVEST_DB";

    /// <summary>The key the game ships with: anyone holding the game has it, so a server for real players replaces it.</summary>
    public const string BuiltInAesKey = "hSy7Lq2mVx9Pe4Rt";

    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>Today's short flags and the settings they stand for.</summary>
    public static readonly IReadOnlyDictionary<string, string> Flags = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["--urls"] = "urls",
        ["--data-dir"] = "Server:DataDir",
        ["--aes-key"] = "Server:AesKey",
        ["--public-url"] = "Server:PublicBaseUrl",
        ["--db"] = "Server:Database",
    };

    /// <summary>
    /// Each setting with the keys that name it, the first one winning within one source. A later
    /// source wins over an earlier one whichever of the keys it uses, so ASPNETCORE_URLS beats
    /// the Server:Urls of appsettings.json, and --db beats ConnectionStrings__Game.
    /// </summary>
    private static readonly string[] UrlsKeys = ["urls", "Server:Urls"];
    private static readonly string[] DatabaseKeys = ["Server:Database", "ConnectionStrings:Game"];
    private static readonly string[] LogLevelKeys = ["Logging:LogLevel:Default", "Server:LogLevel"];

    public static IConfigurationRoot Load(IEnumerable<string>? commandLine = null)
    {
        var environment = EnvironmentName();
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, $"appsettings.{environment}.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("DOTNET_")
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddEnvironmentVariables();
        var aliases = new Dictionary<string, string?>();
        if (Environment.GetEnvironmentVariable(AesKeyVariable) is { Length: > 0 } key) aliases["Server:AesKey"] = key;
        if (Environment.GetEnvironmentVariable(DatabaseVariable) is { Length: > 0 } database) aliases["Server:Database"] = database;
        builder.AddInMemoryCollection(aliases);
        if (commandLine is not null) builder.AddCommandLine(commandLine.ToArray(), Flags.ToDictionary());
        return builder.Build();
    }

    /// <summary>The host's environment: Production unless ASPNETCORE_ENVIRONMENT or DOTNET_ENVIRONMENT says otherwise.</summary>
    public static string EnvironmentName() =>
        Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT") is { Length: > 0 } a ? a
        : Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT") is { Length: > 0 } d ? d
        : "Production";

    public static string? AesKey(IConfiguration config) => Setting(config, "Server:AesKey");

    /// <summary>Options for a standalone run, from settings.</summary>
    public static ServerOptions ToOptions(IConfiguration config)
    {
        var options = new ServerOptions
        {
            AesKey = AesKey(config),
            Urls = Setting(config, UrlsKeys) ?? DefaultUrls,
            DataDir = Setting(config, "Server:DataDir") ?? DefaultDataDir(),
            PublicBaseUrl = Setting(config, "Server:PublicBaseUrl"),
            Database = Setting(config, DatabaseKeys),
            LogToConsole = !bool.TryParse(Setting(config, "Server:LogToConsole"), out var console) || console,
            HandleConsoleSignals = true,
            Configuration = config,
        };
        if (Enum.TryParse<LogLevel>(Setting(config, LogLevelKeys), ignoreCase: true, out var level)) options.LogLevel = level;
        return options;
    }

    /// <summary>
    /// The value of the first non-empty key in the latest source that has one. Configuration
    /// alone would let a key win by its name; here the source decides, so aliases behave as one setting.
    /// </summary>
    public static string? Setting(IConfiguration config, params string[] keys)
    {
        if (config is not IConfigurationRoot root)
            return keys.Select(k => config[k]).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
        foreach (var provider in root.Providers.Reverse())
            foreach (var key in keys)
                if (provider.TryGet(key, out var value) && !string.IsNullOrWhiteSpace(value))
                    return value;
        return null;
    }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "HarvestParadise", "server");
}
