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
    public const string AdSecretVariable = "HARVEST_AD_SECRET";

    /// <summary>Files holding the key or the secret (one line), for hosts that hand secrets over as files.</summary>
    public const string AesKeyFileVariable = "HARVEST_AES_KEY_FILE";
    public const string AdSecretFileVariable = "HARVEST_AD_SECRET_FILE";

    /// <summary>The ad secret the SDK stand-in signs with unless told otherwise; a server for real players replaces it.</summary>
    public const string DefaultAdSecret = "harvest-ad-secret";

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
        ["--aes-key-file"] = "Server:AesKeyFile",
        ["--ad-secret-file"] = "Server:AdSecretFile",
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
        if (Environment.GetEnvironmentVariable(AdSecretVariable) is { Length: > 0 } secret) aliases["Server:AdSecret"] = secret;
        if (Environment.GetEnvironmentVariable(AesKeyFileVariable) is { Length: > 0 } keyFile) aliases["Server:AesKeyFile"] = keyFile;
        if (Environment.GetEnvironmentVariable(AdSecretFileVariable) is { Length: > 0 } secretFile) aliases["Server:AdSecretFile"] = secretFile;
        builder.AddInMemoryCollection(aliases);
        if (commandLine is not null) builder.AddCommandLine(commandLine.ToArray(), Flags.ToDictionary());
        return builder.Build();
    }

    /// <summary>The host's environment: Production unless ASPNETCORE_ENVIRONMENT or DOTNET_ENVIRONMENT says otherwise.</summary>
    public static string EnvironmentName() =>
        Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT") is { Length: > 0 } a ? a
        : Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT") is { Length: > 0 } d ? d
        : "Production";

    public static string? AesKey(IConfiguration config) => Secret(config, "Server:AesKey", "Server:AesKeyFile");

    public static string AdSecret(IConfiguration config) => Secret(config, "Server:AdSecret", "Server:AdSecretFile") ?? DefaultAdSecret;

    /// <summary>
    /// A secret given as itself or as a file that holds it (its first line); whichever the latest
    /// source names wins, as for every other setting. A file that cannot be read stops the start.
    /// </summary>
    private static string? Secret(IConfiguration config, string key, string fileKey)
    {
        if (SettingOf(config, [key, fileKey]) is not { } found) return null;
        if (found.Key == key) return found.Value;
        string text;
        try
        {
            text = File.ReadAllText(found.Value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException($"{fileKey}: cannot read {found.Value}: {e.Message}");
        }
        var line = text.Split('\n', 2)[0].TrimEnd('\r');
        return line.Length > 0 ? line : throw new InvalidDataException($"{fileKey}: {found.Value} is empty.");
    }

    /// <summary>Options for a standalone run, from settings.</summary>
    public static ServerOptions ToOptions(IConfiguration config)
    {
        var options = new ServerOptions
        {
            AesKey = AesKey(config),
            AdSecret = AdSecret(config),
            Urls = Setting(config, UrlsKeys) ?? DefaultUrls,
            DataDir = Setting(config, "Server:DataDir") ?? DefaultDataDir(),
            PublicBaseUrl = Setting(config, "Server:PublicBaseUrl"),
            WeChatHost = Setting(config, "Server:WeChatHost"),
            Database = Setting(config, DatabaseKeys),
            LogToConsole = !bool.TryParse(Setting(config, "Server:LogToConsole"), out var console) || console,
            HandleConsoleSignals = true,
            Configuration = config,
        };
        if (Enum.TryParse<LogLevel>(Setting(config, LogLevelKeys), ignoreCase: true, out var level)) options.LogLevel = level;
        options.AddressRequestsPerSecond = Count(config, "Server:RateLimit:AddressPerSecond", options.AddressRequestsPerSecond);
        options.AddressBurst = Count(config, "Server:RateLimit:AddressBurst", options.AddressBurst);
        options.UserRequestsPerSecond = Count(config, "Server:RateLimit:UserPerSecond", options.UserRequestsPerSecond);
        options.UserBurst = Count(config, "Server:RateLimit:UserBurst", options.UserBurst);
        options.MaxConnections = Count(config, "Server:MaxConnections", options.MaxConnections);
        if (Setting(config, "Server:RateLimit:TrustedProxies") is { } proxies)
            options.TrustedProxies = proxies.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return options;
    }

    /// <summary>A whole number of zero or more; anything else is a mistake in the settings, not a default.</summary>
    private static int Count(IConfiguration config, string key, int fallback)
    {
        if (Setting(config, key) is not { } text) return fallback;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{key} must be a whole number of zero or more, not \"{text}\".");
    }

    /// <summary>
    /// The value of the first non-empty key in the latest source that has one. Configuration
    /// alone would let a key win by its name; here the source decides, so aliases behave as one setting.
    /// </summary>
    public static string? Setting(IConfiguration config, params string[] keys) => SettingOf(config, keys)?.Value;

    private static (string Key, string Value)? SettingOf(IConfiguration config, string[] keys)
    {
        if (config is not IConfigurationRoot root)
        {
            foreach (var key in keys)
                if (config[key] is { } v && !string.IsNullOrWhiteSpace(v)) return (key, v);
            return null;
        }
        foreach (var provider in root.Providers.Reverse())
            foreach (var key in keys)
                if (provider.TryGet(key, out var value) && !string.IsNullOrWhiteSpace(value))
                    return (key, value);
        return null;
    }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "HarvestParadise", "server");
}
