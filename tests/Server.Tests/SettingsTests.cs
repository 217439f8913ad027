/*
 * Checks how command-line arguments, environment variables and configuration layers become the
 * server's options. The first tests stay in memory: they hand arguments to CommandLine.Parse or
 * stacked layers to ServerSettings.ToOptions and compare what comes back. The others run a server,
 * either through ServerProcess with real variables and flags or through TestServer with options
 * set in code, and judge it by its replies, exit code, output and files. Each of those works in
 * its own temporary directory and removes it once the server has stopped.
 */
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Server.Hosting;

namespace Server.Tests;

/// <summary>The server reads its settings the framework's way, with today's flags and variables as aliases.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// The second value is a part of the expected error, or null when the arguments must be
    /// accepted. The accepted rows mix short flags, framework keys and full configuration paths,
    /// written both as "--name value" and "--name=value".
    /// </summary>
    public static TheoryData<string[], string?> CommandLines => new()
    {
        { ["--db", "postgres://h/d", "--data-dir", "/x"], null },
        { ["--urls=http://127.0.0.1:1", "--Server:LogLevel=Debug", "--Logging:Console:FormatterName", "json"], null },
        { ["--environment", "Staging", "--aes-key=0123456789abcdef"], null },
        { ["--data-directory", "/x"], "Unknown option --data-directory" },
        { ["stray"], "Unexpected argument stray" },
        { ["--db"], "--db needs a value" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void Flags_framework_keys_and_configuration_paths_are_taken_and_typos_refused(string[] args, string? error)
    {
        var command = CommandLine.Parse(args);
        if (error is null)
        {
            Assert.Null(command.Error);
            // Accepted arguments come back unchanged and in order, so turning an alias into its
            // setting is left to a later step.
            Assert.Equal(args, command.Settings);
        }
        else
        {
            Assert.Contains(error, command.Error);
        }
    }

    /// <summary>Layers as the host stacks them: the file, ASPNETCORE_ variables, other variables, HARVEST_ variables, the command line.</summary>
    private static IConfigurationRoot Layers(params Dictionary<string, string?>[] layers)
    {
        // The builder's own last-wins rule works key by key. "urls" and "Server:Urls" are
        // different keys, so both survive the build, and ToOptions has to decide between them by
        // the order of the layers.
        var builder = new ConfigurationBuilder();
        foreach (var layer in layers) builder.AddInMemoryCollection(layer);
        return builder.Build();
    }

    [Fact]
    public void A_later_source_wins_whichever_name_of_a_setting_it_uses()
    {
        var file = new Dictionary<string, string?> { ["Server:Urls"] = "http://127.0.0.1:5080", ["Server:Database"] = "", ["Server:DataDir"] = "/file" };
        var aspnet = new Dictionary<string, string?> { ["urls"] = "http://0.0.0.0:8080" };
        var variables = new Dictionary<string, string?> { ["ConnectionStrings:Game"] = "Host=db", ["Server:DataDir"] = "/var" };
        var flags = new Dictionary<string, string?> { ["Server:Database"] = "Host=flag", ["urls"] = "http://127.0.0.1:9" };

        // Each value has a rival in the file layer: "urls" must beat "Server:Urls",
        // "ConnectionStrings:Game" must beat "Server:Database", and "/var" replaces "/file" under
        // the same key.
        var fromVariables = ServerSettings.ToOptions(Layers(file, aspnet, variables));
        Assert.Equal(("http://0.0.0.0:8080", "Host=db", "/var"), (fromVariables.Urls, fromVariables.Database, fromVariables.DataDir));

        // Here the database names swap places: "Server:Database" now comes from the later layer
        // and beats "ConnectionStrings:Game". Together with the case above, this shows that
        // neither name has a fixed priority.
        var fromFlags = ServerSettings.ToOptions(Layers(file, aspnet, variables, flags));
        Assert.Equal(("http://127.0.0.1:9", "Host=flag"), (fromFlags.Urls, fromFlags.Database));

        var fileOnly = ServerSettings.ToOptions(Layers(file));
        Assert.Equal(("http://127.0.0.1:5080", null), (fileOnly.Urls, fileOnly.Database));
    }

    [Fact]
    public void Server_LogLevel_and_the_Logging_default_are_one_setting()
    {
        var file = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Information" };
        // The two names are tried in both orders. Warning wins when Server:LogLevel is the later
        // layer, Debug when the Logging default is, so a fixed preference for one name would fail
        // one of the two checks.
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning,
            ServerSettings.ToOptions(Layers(file, new() { ["Server:LogLevel"] = "Warning" })).LogLevel);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Debug,
            ServerSettings.ToOptions(Layers(new() { ["Server:LogLevel"] = "Warning" }, new() { ["Logging:LogLevel:Default"] = "Debug" })).LogLevel);
    }

    [Fact]
    public async Task The_framework_variables_place_the_server_and_the_json_console_holds_only_json()
    {
        var dir = TestServer.NewDataDir();
        try
        {
            // A double underscore in a variable's name stands for the colon of a configuration
            // path. Port 0 lets the system choose a free port, so the address has to be asked of
            // the running server.
            using var server = ServerProcess.Start([ServerProcess.ServerDll], new Dictionary<string, string>
            {
                ["ASPNETCORE_URLS"] = "http://127.0.0.1:0",
                ["Server__DataDir"] = dir,
                ["Server__AesKey"] = TestServer.Key,
                ["ConnectionStrings__Game"] = "sqlite",
                ["Logging__Console__FormatterName"] = "json",
            });
            using (var client = new EnvelopeClient(await server.BaseUrlAsync(), TestServer.Key))
                Assert.Equal(0, (await client.WatchedVideoAsync(TestServer.NewUser(), 1)).Code);
            Assert.Equal(0, await server.TerminateAsync());

            // The database file in this directory shows that Server__DataDir was obeyed.
            Assert.True(File.Exists(Path.Combine(dir, "server.db")));
            var lines = server.Output;
            // Without this check, a server that printed nothing would pass the loop below.
            Assert.NotEmpty(lines);
            foreach (var line in lines)
            {
                // Parse throws on a line that is not JSON, so one stray plain-text line fails the
                // test.
                using var json = JsonDocument.Parse(line);
                Assert.Equal(JsonValueKind.Object, json.RootElement.ValueKind);
            }
            // The game's own key on loopback: only this machine can talk to it, so no warning.
            Assert.DoesNotContain(lines, l => l.Contains("built into the game"));
        }
        finally
        {
            // The server is scoped to the try block, so it is disposed before its directory is
            // deleted, even when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("http://game.example.test/", true)]
    [InlineData("http://10.1.2.3:5080/", true)]
    [InlineData("http://localhost:5080/", false)]
    [InlineData(null, false)]
    public async Task The_built_in_key_and_secret_draw_a_warning_on_an_address_other_than_loopback(string? publicUrl, bool warned)
    {
        // The server listens on loopback in all four cases. Only PublicBaseUrl differs, so the
        // warning must follow the address the server is reached by, not just the one it binds.
        var server = await TestServer.StartAsync(Store.Sqlite, configure: o => o.PublicBaseUrl = publicUrl);
        // StopAsync keeps the data directory, which the next line needs for reading the log; the
        // test then deletes it before asserting.
        await server.StopAsync();
        var log = await File.ReadAllTextAsync(Path.Combine(server.DataDir, "server.log"));
        Directory.Delete(server.DataDir, recursive: true);
        // Comparing with the expected flag checks both directions: the warning must appear for the
        // first two addresses and be absent for the last two.
        Assert.Equal(warned, log.Contains("AES key is the one built into the game, on an address other than loopback", StringComparison.Ordinal));
        Assert.Equal(warned, log.Contains("ad secret is the SDK stand-in's default", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_key_and_the_ad_secret_come_from_files_named_by_a_variable_or_a_flag_and_stay_off_the_command_line()
    {
        var dir = TestServer.NewDataDir();
        const string ownKey = "Lq2mZx9Pe4RthSy7";
        const string ownSecret = "an operator's secret";
        var keyFile = Path.Combine(dir, "key.txt");
        var secretFile = Path.Combine(dir, "secret.txt");
        // The files end in a line break, \n here and \r\n below, while the client gets the bare
        // values. The request succeeds only if the server leaves the break out of the key.
        await File.WriteAllTextAsync(keyFile, ownKey + "\n");
        await File.WriteAllTextAsync(secretFile, ownSecret + "\r\n");
        var data = Path.Combine(dir, "data");
        try
        {
            // One file is named by a variable and the other by a flag, so both routes are covered
            // in one start.
            using var server = ServerProcess.Start([ServerProcess.ServerDll, "--urls", "http://127.0.0.1:0", "--data-dir", data, "--ad-secret-file", secretFile],
                new Dictionary<string, string> { ["HARVEST_AES_KEY_FILE"] = keyFile, ["HARVEST_DB"] = "sqlite" });
            using (var client = new EnvelopeClient(await server.BaseUrlAsync(), ownKey, ownSecret))
                Assert.Equal(0, (await client.WatchedVideoAsync(TestServer.NewUser(), 1)).Code);
            Assert.Equal(0, await server.TerminateAsync());

            // A named file that is not there stops the start with a sentence, not a stack.
            using var missing = ServerProcess.Start([ServerProcess.ServerDll, "--urls", "http://127.0.0.1:0", "--data-dir", data, "--aes-key-file", keyFile + ".gone"]);
            // Waiting for the exit first means the error text is read from a finished process. The
            // message names the setting's configuration path, although the file was given by a
            // flag.
            Assert.Equal(2, await missing.ExitCodeAsync());
            Assert.Contains("Server:AesKeyFile: cannot read", missing.Errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Todays_flags_and_HARVEST_variables_still_work_and_a_key_of_ones_own_draws_no_warning()
    {
        var dir = TestServer.NewDataDir();
        const string ownKey = "Zx9Pe4RthSy7Lq2m";
        try
        {
            // The key and the database come from HARVEST_ variables, the address and directory
            // from flags, so one start has to combine both sources.
            using var server = ServerProcess.Start([ServerProcess.ServerDll, "--urls", "http://127.0.0.1:0", "--data-dir", dir],
                new Dictionary<string, string> { ["HARVEST_AES_KEY"] = ownKey, ["HARVEST_DB"] = "sqlite" });
            using (var client = new EnvelopeClient(await server.BaseUrlAsync(), ownKey))
                Assert.Equal(0, (await client.RedPacketAsync(TestServer.NewUser(), 0, 0)).Code);
            Assert.Equal(0, await server.TerminateAsync());
            Assert.True(File.Exists(Path.Combine(dir, "server.db")));
            Assert.DoesNotContain(server.Output, l => l.Contains("built into the game"));
            // The console's lines carry their time.
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", server.Output[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
