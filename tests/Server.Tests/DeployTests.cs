/*
 * Runs the commands written in deploy/ against a freshly published server and checks that it
 * migrates, serves and stops. PublishedServer publishes once into a temporary folder, which both
 * test classes share through the collection as the working directory of the processes they start.
 * UnitSettings, Image and Compose read the systemd unit, the Containerfile and the compose file
 * line by line. The tests check certain values as written, then swap in local paths, ports and
 * secrets before handing them to ServerProcess. In both tests the migration must end with exit
 * code 0 before a server starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Npgsql;
using Tests.Shared;

namespace Server.Tests;

/// <summary>The server as `dotnet publish src/Server` makes it, once for the deploy tests.</summary>
public sealed class PublishedServer : IAsyncLifetime
{
    public static string RepoRoot => Publish.RepoRoot;

    /// <summary>
    /// Filled by InitializeAsync and deleted by DisposeAsync. Server data goes to separate folders,
    /// so the published files serve several processes.
    /// </summary>
    public string Dir { get; } = TestServer.NewDataDir();

    public static string Deploy(string file) => Path.Combine(RepoRoot, "deploy", file);

    /// <summary>
    /// xUnit awaits this before the first test of the collection. The publish itself runs
    /// synchronously, with a limit of eight minutes, and its output goes into the failure message.
    /// </summary>
    public Task InitializeAsync()
    {
        var (code, output) = Publish.Run(Path.Combine("src", "Server"), Dir, TimeSpan.FromMinutes(8));
        Assert.True(code == 0, "dotnet publish failed: " + output);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        Directory.Delete(Dir, recursive: true);
        return Task.CompletedTask;
    }
}

/// <summary>
/// The files in deploy/ are run as written, on the published server: the same program, arguments
/// and variables. What a machine or a container engine would supply differently is the only
/// thing replaced: the install and data paths by temporary folders, the listen port by a free
/// loopback one, the database host by the test cluster, the secrets by the test's own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PublishedCollection : ICollectionFixture<PublishedServer>
{
    /// <summary>
    /// A constant because attributes need one. Test classes that name this collection share one
    /// PublishedServer, and xUnit does not run them in parallel with each other.
    /// </summary>
    public const string Name = "published server";
}

[Collection(PublishedCollection.Name)]
public sealed class DeployTests(PublishedServer published)
{
    /// <summary>The [Service] settings of the unit, in order; a key may repeat (Environment=).</summary>
    private static List<(string Key, string Value)> UnitSettings()
    {
        var settings = new List<(string, string)>();
        var inService = false;
        foreach (var raw in File.ReadAllLines(PublishedServer.Deploy("harvest-server.service")))
        {
            var line = raw.Trim();
            // Each section header switches the flag, so keys of other sections are left out.
            // Settings are cut at the first '=' only: "Environment=A=b" gives the key
            // "Environment" and the value "A=b". Lines with no '=' or nothing before it are
            // dropped.
            if (line.StartsWith('[')) inService = line == "[Service]";
            else if (inService && line.Length > 0 && !line.StartsWith('#') && line.IndexOf('=') is var eq and > 0)
                settings.Add((line[..eq], line[(eq + 1)..]));
        }
        return settings;
    }

    /// <summary>
    /// The limit of 2 keeps later '=' signs in the value, which a connection string needs:
    /// "X=Host=db;Port=1" gives "X" and "Host=db;Port=1". An entry without '=' or a repeated name
    /// throws.
    /// </summary>
    internal static Dictionary<string, string> Pairs(IEnumerable<string> lines) =>
        lines.Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    internal static string LoopbackPort0(string urls) => Regex.Replace(urls.Replace("://+:", "://127.0.0.1:"), @":\d+$", ":0");

    /// <summary>
    /// Changes the dictionary it is given and returns the same one. Links are followed to the end,
    /// since the runtime lies beside the real muxer: a /usr/bin/dotnet that links to
    /// /usr/lib/dotnet/dotnet gives /usr/lib/dotnet. Nothing is set if DOTNET_ROOT already exists
    /// or the tests run under another host program.
    /// </summary>
    internal static Dictionary<string, string> WithRuntime(Dictionary<string, string> environment)
    {
        // The app host finds the runtime where a package manager installs it; here, beside the muxer in use.
        if (Environment.GetEnvironmentVariable("DOTNET_ROOT") is null && Environment.ProcessPath is { } muxer
            && Path.GetFileNameWithoutExtension(muxer) == "dotnet")
            environment["DOTNET_ROOT"] = Path.GetDirectoryName(Path.GetFullPath(new FileInfo(muxer).ResolveLinkTarget(true)?.FullName ?? muxer))!;
        return environment;
    }

    [Fact]
    public async Task The_systemd_unit_migrates_then_serves_and_stops_on_SIGTERM()
    {
        var unit = UnitSettings();
        // Single makes a missing or repeated key fail the test, so Environment, which may repeat,
        // is read with Where instead.
        string Value(string key) => unit.Single(s => s.Key == key).Value;
        var dataDir = TestServer.NewDataDir();
        try
        {
            // Maps the unit's install path and state directory to the temporary folders wherever
            // they occur in a setting, so commands and variables stay consistent.
            string Local(string text) => text.Replace(Value("WorkingDirectory"), published.Dir).Replace("/var/lib/" + Value("StateDirectory"), dataDir);
            var environment = Pairs(unit.Where(s => s.Key == "Environment").Select(s => Local(s.Value)));
            // Compared on the raw values, before Local replaces them: systemd creates
            // StateDirectory under /var/lib, and the server must be told to keep its data in that
            // same place.
            Assert.Equal("/var/lib/" + Value("StateDirectory"), unit.Where(s => s.Key == "Environment").Select(s => s.Value)
                .Single(v => v.StartsWith("Server__DataDir=", StringComparison.Ordinal))["Server__DataDir=".Length..]);
            environment["ASPNETCORE_URLS"] = LoopbackPort0(environment["ASPNETCORE_URLS"]);
            // What the unit's EnvironmentFile holds for SQLite: the key alone.
            environment["Server__AesKey"] = TestServer.Key;
            WithRuntime(environment);

            // The first word is the program, the rest its arguments. The split knows no quoting
            // and comes after the path replacement, so neither the arguments nor the temporary
            // paths may contain a space.
            var pre = Local(Value("ExecStartPre")).Split(' ');
            // Awaited to its exit before the server starts, as systemd does with ExecStartPre, and
            // on the same environment, so both work on the same data directory.
            using (var migrate = ServerProcess.Start(pre[1..], environment, program: pre[0], workingDirectory: published.Dir))
            {
                Assert.Equal(0, await migrate.ExitCodeAsync());
                Assert.Contains(migrate.Output, l => l.Contains("schema version", StringComparison.Ordinal));
            }

            var exec = Local(Value("ExecStart")).Split(' ');
            // Declared inside the try, so the process is disposed before the finally block deletes
            // its data directory.
            using var server = ServerProcess.Start(exec[1..], environment, program: exec[0], workingDirectory: published.Dir);
            // The client's scope ends before the stop is timed, so it holds no connections by
            // then.
            using (var client = new EnvelopeClient(await server.BaseUrlAsync(), TestServer.Key))
            {
                using var health = await client.Http.GetAsync("healthz");
                Assert.Equal(HttpStatusCode.OK, health.StatusCode);
                // Code 0 needs both the announcement and the credit to succeed, which takes the
                // request through signature, encryption and database.
                Assert.Equal(0, (await client.WatchedVideoAsync(TestServer.NewUser(), 1)).Code);
            }
            Assert.Equal("SIGTERM", Value("KillSignal"));
            var stopped = Stopwatch.StartNew();
            Assert.Equal(0, await server.TerminateAsync());
            // systemd kills a service that outlasts this limit, so a clean exit must come sooner.
            // The value is parsed as a bare number of seconds; one with a unit, such as "30s",
            // would throw.
            Assert.True(stopped.Elapsed.TotalSeconds < int.Parse(Value("TimeoutStopSec"), CultureInfo.InvariantCulture));
            // Shows that the server followed the replaced data path.
            Assert.True(File.Exists(Path.Combine(dataDir, "server.db")));
            // The systemd formatter: a priority prefix, one line per entry.
            Assert.All(server.Output, l => Assert.Matches(@"^<\d>", l));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>The Containerfile's WORKDIR, ENV and ENTRYPOINT.</summary>
    internal static (string WorkDir, Dictionary<string, string> Environment, string[] EntryPoint) Image()
    {
        var lines = File.ReadAllLines(PublishedServer.Deploy("Containerfile"));
        // Single requires exactly one WORKDIR line, and likewise one ENTRYPOINT, which must be a
        // JSON array on one line. Each ENV line is taken as one NAME=value pair: "ENV A=1 B=2"
        // would give A the value "1 B=2".
        var workDir = lines.Single(l => l.StartsWith("WORKDIR ", StringComparison.Ordinal))["WORKDIR ".Length..];
        var environment = Pairs(lines.Where(l => l.StartsWith("ENV ", StringComparison.Ordinal)).Select(l => l["ENV ".Length..]));
        var entry = JsonSerializer.Deserialize<string[]>(lines.Single(l => l.StartsWith("ENTRYPOINT ", StringComparison.Ordinal))["ENTRYPOINT ".Length..])!;
        // This copy puts the published output into the work directory, which is why the test may
        // run the entry point in the published folder instead.
        Assert.Contains(lines, l => l == "COPY publish/ ./");
        return (workDir, environment, entry);
    }

    /// <summary>The environment mapping of the compose file's shared server block, and a service's command.</summary>
    internal static (Dictionary<string, string> Environment, Dictionary<string, string[]> Commands, List<string> Services) Compose()
    {
        // Reads only the layout used here, by indentation: 0 opens a block, 2 a section or
        // service, 4 holds the entries. It is no general YAML parser.
        var lines = File.ReadAllLines(PublishedServer.Deploy("compose.yaml"));
        var environment = new Dictionary<string, string>();
        var commands = new Dictionary<string, string[]>();
        var services = new List<string>();
        string? block = null, service = null, section = null;
        foreach (var line in lines)
        {
            if (line.Length == 0 || line.TrimStart().StartsWith('#')) continue;
            var indent = line.Length - line.TrimStart().Length;
            var text = line.Trim();
            // Cutting at the first colon drops an anchor after the name: "x-harvest-server:
            // &server" gives "x-harvest-server".
            if (indent == 0) { block = text.TrimEnd(':').Split(':')[0]; service = null; section = null; continue; }
            if (indent == 2) { section = text.TrimEnd(':'); if (block == "services") { service = section; services.Add(service); } continue; }
            // Cut at the first colon followed by a space, so a URL's own colons stay in the value.
            // The value is kept as written, placeholders included; Fill resolves those later.
            if (block == "x-harvest-server" && section == "environment" && indent == 4 && text.IndexOf(": ", StringComparison.Ordinal) is var colon and > 0)
                environment[text[..colon]] = text[(colon + 2)..];
            // Expects a JSON array on the same line. A service without a command gets no entry in
            // the dictionary.
            if (block == "services" && service is not null && indent == 4 && text.StartsWith("command: ", StringComparison.Ordinal))
                commands[service] = JsonSerializer.Deserialize<string[]>(text["command: ".Length..])!;
        }
        return (environment, commands, services);
    }

    /// <summary>${NAME:?message} and ${NAME:-default} as compose fills them.</summary>
    internal static string Fill(string text, IReadOnlyDictionary<string, string> values) =>
        Regex.Replace(text, @"\$\{(\w+)(?::([?-])([^}]*))?\}", m =>
            values.TryGetValue(m.Groups[1].Value, out var v) ? v
            : m.Groups[2].Value == "-" ? m.Groups[3].Value
            : throw new InvalidOperationException($"compose would stop: {m.Groups[3].Value}"));
}

/// <summary>compose.yaml and the Containerfile: a migrate run, then two instances on the one database.</summary>
[Collection(PublishedCollection.Name)]
public sealed class ComposeDeployTests(PublishedServer published) : INeedsPostgres
{
    [StoreFact]
    public async Task The_compose_file_runs_migrate_then_two_instances_on_one_database()
    {
        var (workDir, imageEnvironment, entry) = DeployTests.Image();
        var (composeEnvironment, commands, services) = DeployTests.Compose();
        Assert.Contains("server1", services);
        Assert.Contains("server2", services);
        Assert.Equal(["--migrate"], commands["migrate"]);

        var cluster = new NpgsqlConnectionStringBuilder(Stores.Postgres);
        // What Fill puts in place of the compose variables. A ${NAME:?message} whose name is
        // missing here throws, while ${NAME:-default} falls back to its default.
        var secrets = new Dictionary<string, string>
        {
            ["POSTGRES_PASSWORD"] = cluster.Password!,
            ["HARVEST_AES_KEY"] = TestServer.Key,
            ["HARVEST_AD_SECRET"] = EnvelopeClient.DefaultAdSecret,
            ["RUNTIME_IMAGE"] = "unused",
        };
        var dirs = new List<string>();
        // Called once per process, so each gets its own environment and data directory and they
        // share only the database. The directory is recorded at once, so the finally block deletes
        // it even if a later check fails.
        Dictionary<string, string> Container()
        {
            var dataDir = TestServer.NewDataDir();
            dirs.Add(dataDir);
            // A copy of the image's variables, with the compose values laid over it, the
            // precedence a container engine uses.
            var environment = new Dictionary<string, string>(imageEnvironment);
            foreach (var (key, value) in composeEnvironment) environment[key] = DeployTests.Fill(value, secrets);
            // The compose network's "db" is the test cluster here.
            var game = new NpgsqlConnectionStringBuilder(environment["ConnectionStrings__Game"]);
            // Checks the address in the compose file before the next line replaces it.
            Assert.Equal(("db", 5432), (game.Host, game.Port));
            (game.Host, game.Port, game.Database) = (cluster.Host, cluster.Port, cluster.Database);
            // Limits the pool in each process, because they all connect to the one test cluster.
            game.MaxPoolSize = 20;
            environment["ConnectionStrings__Game"] = game.ConnectionString;
            environment["ASPNETCORE_URLS"] = DeployTests.LoopbackPort0(environment["ASPNETCORE_URLS"]);
            Assert.Equal("/data", environment["Server__DataDir"]);
            environment["Server__DataDir"] = dataDir;
            return DeployTests.WithRuntime(environment);
        }
        // The compose command follows the entry point's own arguments: an entry of ["dotnet",
        // "x.dll"] with ["--migrate"] gives ["x.dll", "--migrate"]. The program, entry[0], is left
        // out and checked below.
        string[] Args(params string[] command) => [.. entry[1..], .. command];
        Assert.Equal("/app", workDir);
        Assert.Equal("dotnet", entry[0]);

        try
        {
            // Must finish before the two instances start, so that they find the schema in place.
            using (var migrate = ServerProcess.Start(Args(commands["migrate"]), Container(), workingDirectory: published.Dir))
                Assert.Equal(0, await migrate.ExitCodeAsync());

            using var one = ServerProcess.Start(Args(), Container(), workingDirectory: published.Dir);
            using var two = ServerProcess.Start(Args(), Container(), workingDirectory: published.Dir);
            var user = TestServer.NewUser();
            // Clients know the balancer's address; the test goes to each instance directly.
            Assert.Equal(DeployTests.Fill(composeEnvironment["Server__PublicBaseUrl"], secrets), await one.BaseUrlAsync());
            using var a = new EnvelopeClient(await one.ListeningAsync(), TestServer.Key);
            using var b = new EnvelopeClient(await two.ListeningAsync(), TestServer.Key);
            Assert.Equal(0, (await a.WatchedVideoAsync(user, 1)).Code);
            Assert.Equal(0, (await b.WatchedVideoAsync(user, 2)).Code);
            // Ad 1 was credited through the first instance, so the second can refuse it as a
            // repeat only by way of the shared database.
            Assert.Equal(2001, (await b.WatchedVideoAsync(user, 1)).Code);
            // Asked of the first instance after the second made the latest credit, so a balance
            // held only in one process would show up here.
            Assert.Equal("0.99", (await a.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>());
            // The JSON console of the image, one object a line.
            foreach (var line in one.Output) JsonDocument.Parse(line).Dispose();
            Assert.Equal(0, await one.TerminateAsync());
            Assert.Equal(0, await two.TerminateAsync());
        }
        finally
        {
            foreach (var dir in dirs) Directory.Delete(dir, recursive: true);
        }
    }
}
