namespace Server.Hosting;

internal enum ServerAction { Serve, Help, Migrate, Backup }

/// <summary>
/// What the command line asks for: serve (the default), --migrate, --backup FILE or --help, and
/// the settings it carries, left for the configuration to read. A setting is a short flag
/// (--db URL), a framework key (--urls=URL, --environment NAME) or a configuration path
/// (--Server:LogLevel=Debug); anything else is refused, so a mistyped flag never goes unnoticed.
/// </summary>
internal sealed record CommandLine(ServerAction Action, string? BackupFile, IReadOnlyList<string> Settings, string? Error)
{
    private static readonly HashSet<string> FrameworkKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "urls", "environment", "applicationName", "contentRoot", "http_ports", "https_ports",
    };

    public const string Usage =
        "Server [--urls URLS] [--data-dir DIR] [--aes-key-file FILE] [--ad-secret-file FILE] [--public-url URL] [--db postgres://USER:PASSWORD@HOST:PORT/DB] [--Section:Key=VALUE …]\n" +
        "       (--aes-key KEY works too, but a command line is visible to every user: prefer a file or a variable)\n" +
        "Server --migrate [settings]        apply the database's migrations and exit\n" +
        "Server --backup FILE [settings]    copy the SQLite database to FILE while the server serves, and exit";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var action = ServerAction.Serve;
        string? backup = null;
        var settings = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "-h" or "--help":
                    return new(ServerAction.Help, null, settings, null);
                case "--migrate":
                    action = ServerAction.Migrate;
                    continue;
                case "--backup":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        return Fail("--backup needs a file name.");
                    action = ServerAction.Backup;
                    backup = args[++i];
                    continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail($"Unexpected argument {arg}; see --help.");
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? arg : arg[..eq];
            var key = name[2..];
            if (!ServerSettings.Flags.ContainsKey(name) && !FrameworkKeys.Contains(key) && !key.Contains(':', StringComparison.Ordinal))
                return Fail($"Unknown option {name}; see --help.");
            if (eq >= 0)
            {
                settings.Add(arg);
                continue;
            }
            if (i + 1 >= args.Count) return Fail($"{name} needs a value.");
            settings.Add(arg);
            settings.Add(args[++i]);
        }
        return new(action, backup, settings, null);

        CommandLine Fail(string error) => new(ServerAction.Help, null, settings, error);
    }
}
