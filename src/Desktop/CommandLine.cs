/*
 * Turns the program's arguments into one immutable record that the rest of the start-up reads.
 * Parse walks the list once, splits off an inline value, and lets the matching switch arm copy the
 * record with one property changed. Arms that need a value pull it through a local function, and
 * the small checkers below turn that text into a number, a size or an address. Bad input ends the
 * walk with an ArgumentException whose message is written for the player. A new flag needs a
 * property, a switch arm and a line in the usage text, since nothing ties the three together.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The program's flags. Parse errors name the flag and what it takes.</summary>
public sealed record CommandLine
{
    public string? DataDir { get; init; }
    /// <summary>
    /// Null makes GameSession.Open start the embedded server; an address here keeps it from
    /// starting.
    /// </summary>
    public string? ServerUrl { get; init; }
    public bool Editor { get; init; }
    public bool Dev { get; init; }
    public string? ScriptFile { get; init; }
    /// <summary>
    /// Any value also turns off backups and the cloud upload at exit in GameSession, and has the
    /// store wiped and seeded with the bench's board.
    /// </summary>
    public int? BenchFrames { get; init; }
    public string? ExportSave { get; init; }
    public string? ImportSave { get; init; }
    public bool DumpPrefs { get; init; }
    public bool ListBackups { get; init; }
    public string? RecordFile { get; init; }
    public int? Seed { get; init; }
    /// <summary>
    /// Counts from 1, as the printed list does; BackupCommands.Restore subtracts 1 to index it.
    /// </summary>
    public int? RestoreBackup { get; init; }
    public (int W, int H)? Window { get; init; }
    /// <summary>
    /// Takes effect only together with a script: GameSession.AddDrivers adds the screenshot driver
    /// inside the script's branch.
    /// </summary>
    public string? Screenshot { get; init; }
    public bool Verbose { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    public const string Usage = """
        HarvestPark (丰收乐园) — options:
          --data-dir DIR          where prefs.db, the SDK stand-in's store, the server's database and logs live
          --server URL            use this game server instead of the embedded one
          --editor                the development-editor branch (no login, canned SDK answers, test user)
          --dev                   a DEV button on the home screen opens the developer panel
          --script FILE           run scripted input (wait, waitfor, tap, drag, key, screenshot, log, quit)
          --bench N               run the benchmark scenario for N frames and print the figures
          --export-save FILE      write every stored preference to FILE as JSON, then exit
          --import-save FILE      merge FILE into the store, then exit
          --dump-prefs            print every stored preference as JSON and exit
          --list-backups          list the backups of the saved game (newest first, numbered) and exit
          --restore-backup N      put backup N of that list in the saved game's place (the game must not run), then exit
          --record FILE           write the session's input to FILE as a script that --script plays back
          --seed N                seed every random draw (prizes, ad eCPM), so a replay draws the same
          --window WxH            window size in pixels
          --screenshot FILE       save a PNG of the window after the script ends
          --verbose               show the debug log on the console too (it is always in DATA/logs)
          --version               print the program's version and exit
          --help                  print this list and exit
        Every option that takes a value takes it as --option VALUE or --option=VALUE.
        """;

    /// <summary>The program's version as built ("1.0.0", with the source revision when the build knew it).</summary>
    public static string VersionText =>
        System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(typeof(CommandLine).Assembly)?.InformationalVersion
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>
    /// Flags may come in any order, and a repeated one keeps its last value. Combinations are not
    /// checked here, and --help does not stop the walk, so a bad flag after it still throws.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // "--option=value" is "--option value".
            string? inline = null;
            // Only the first '=' splits, so a value may hold more of them. With "--seed=5" eq is
            // 6, which gives "--seed" and "5"; "--=5" has eq 2, stays whole and ends as an unknown
            // option.
            int eq = flag.IndexOf('=');
            if (flag.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = flag[(eq + 1)..];
                flag = flag[..eq];
            }
            // Stays false only while an inline value waits for an arm to ask for it.
            bool taken = inline == null;
            string Value()
            {
                taken = true;
                if (inline != null) return inline.Length > 0 ? inline : throw new ArgumentException($"{flag} needs a value");
                // A following flag is not swallowed as the value: "--script --dev" fails. A value
                // that really starts with "--" has to be given inline.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{flag} needs a value");
                // Moves the loop's own index, so the value is not read again as a flag.
                return args[++i];
            }
            c = flag switch
            {
                "--data-dir" => c with { DataDir = Value() },
                "--server" => c with { ServerUrl = CheckUrl(flag, Value()) },
                "--editor" => c with { Editor = true },
                "--dev" => c with { Dev = true },
                "--script" => c with { ScriptFile = Value() },
                "--bench" => c with { BenchFrames = PositiveInt(flag, Value()) },
                "--export-save" => c with { ExportSave = Value() },
                "--import-save" => c with { ImportSave = Value() },
                "--dump-prefs" => c with { DumpPrefs = true },
                "--list-backups" => c with { ListBackups = true },
                "--record" => c with { RecordFile = Value() },
                "--seed" => c with { Seed = SeedValue(flag, Value()) },
                "--restore-backup" => c with { RestoreBackup = PositiveInt(flag, Value()) },
                "--window" => c with { Window = Size(flag, Value()) },
                "--screenshot" => c with { Screenshot = Value() },
                "--verbose" => c with { Verbose = true },
                "--help" or "-h" => c with { Help = true },
                "--version" => c with { Version = true },
                _ => throw new ArgumentException(flag.StartsWith('-') ? $"unknown option '{flag}'" : $"'{flag}' is not an option (they start with --)"),
            };
            // Can be told only after the switch: "--dev=1" matches its arm, but that arm never
            // calls Value.
            if (!taken) throw new ArgumentException($"{flag} takes no value");
        }
        return c;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and separators fail, as does a number
    /// beyond int's range.
    /// </summary>
    private static int PositiveInt(string flag, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n
            : throw new ArgumentException($"{flag} takes a positive whole number, not '{v}'");

    /// <summary>
    /// Unlike PositiveInt, lets 0 through, as it is a usable seed.
    /// </summary>
    private static int SeedValue(string flag, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n
            : throw new ArgumentException($"{flag} takes a whole number from 0 to {int.MaxValue}, not '{v}'");

    private static (int, int) Size(string flag, string v)
    {
        // Lowercased first so that "1280X720" splits too; "800x600x2" gives three parts and is
        // refused.
        var p = v.ToLowerInvariant().Split('x');
        if (p.Length == 2 && int.TryParse(p[0], out int w) && int.TryParse(p[1], out int h) && w is >= 200 and <= 8000 && h is >= 200 and <= 8000)
            return (w, h);
        throw new ArgumentException($"{flag} takes WIDTHxHEIGHT in pixels (200 to 8000), not '{v}'");
    }

    private static string CheckUrl(string flag, string v)
    {
        if (Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https"))
            return v.EndsWith('/') ? v : v + "/";
        throw new ArgumentException($"{flag} takes an http or https address, not '{v}'");
    }
}
