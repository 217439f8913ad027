using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server;
using ServerLoad;

// Load on loopback: K clients for S seconds against an empty endpoint of a bare ASP.NET Core
// app (the floor), then per store and instance count balance reads (reason 0) of users with a
// balance and of users the server has never seen, and video credits (reason 2, each its own ad
// id, over U users); the avatar picture on SQLite. With several instances the clients are spread
// over them, client c on instance c mod N. Every target is on this machine's loopback.
var clients = 32;
var seconds = 10.0;
var warmup = 2.0;
string? database = null;
var instances = 2;
var creditUsers = 4096;
string? only = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--clients" when i + 1 < args.Length && int.TryParse(args[i + 1], out var k) && k is > 0 and <= 1024:
            clients = k;
            i++;
            break;
        case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s is > 0 and <= 600:
            seconds = s;
            i++;
            break;
        case "--warmup" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var w) && w is >= 0 and <= 60:
            warmup = w;
            i++;
            break;
        case "--db" when i + 1 < args.Length:
            database = args[++i];
            break;
        case "--users" when i + 1 < args.Length && int.TryParse(args[i + 1], out var u) && u is > 0 and <= 1_000_000:
            creditUsers = u;
            i++;
            break;
        case "--only" when i + 1 < args.Length:
            only = args[++i];
            break;
        case "--instances" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n is > 0 and <= 8:
            instances = n;
            i++;
            break;
        default:
            Console.Error.WriteLine("ServerLoad [--clients K (1-1024)] [--seconds S (0-600)] [--warmup W (0-60)] [--users U (credited users, 4096)] [--only TEXT (rows whose name holds it)] [--db POSTGRES [--instances N (1-8)]]");
            Console.Error.WriteLine("Without --db: SQLite only. With it: SQLite, then PostgreSQL with 1 and with N instances (default 2). HARVEST_DB works too.");
            return 2;
    }
}
database ??= Environment.GetEnvironmentVariable("HARVEST_DB") is { Length: > 0 } fromEnv && fromEnv != "sqlite" ? fromEnv : null;
if (database is not null && !OnLoopback(database))
{
    Console.Error.WriteLine("The load goes to this machine only: the database must be on a loopback address or a local socket.");
    return 2;
}

#if DEBUG
Console.WriteLine("warning: Debug build; figures are only meaningful with -c Release");
#endif

var key = RandomKey();
var adSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
// Each run has users of its own: a shared database keeps the users of earlier runs.
var run = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
Console.WriteLine($"{clients} clients, {seconds:0.#} s each (after {warmup:0.#} s warm-up), {Environment.ProcessorCount} cores, server GC {System.Runtime.GCSettings.IsServerGC}");

await using var floor = await StartFloorAsync();
var floorBody = new Encoder(key).RedPacket("load-floor", 0, 0);
var floorRequest = RawHttpConnection.Request("empty", HostOf(floor.BaseUrl), floorBody);
var floorEndPoint = EndPointOf(floor.BaseUrl);
// The floor takes turns with each target, a slice each, so both are timed on the machine as it was then.
var floorTarget = new Target(_ => floorEndPoint, _ => () => floorRequest, CheckCode: false);
var results = new List<Result>();
void Run(string name, Func<int, IPEndPoint> endPoint, Func<int, Func<byte[]?>> requests, bool checkCode, Action<double>? prepare = null)
{
    if (only is not null && !name.Contains(only, StringComparison.OrdinalIgnoreCase)) return;
    results.Add(Measure(name, new Target(endPoint, requests, checkCode), floorTarget, clients, warmup, seconds, prepare));
}

var setups = new List<(string Name, string? Database, int Instances)> { ("SQLite", null, 1) };
if (database is not null)
{
    setups.Add(("PostgreSQL x1", database, 1));
    if (instances > 1) setups.Add(($"PostgreSQL x{instances}", database, instances));
}
string[] RowsOf(string setup) => [.. new[] { "reason 0 (balance read)", "reason 0, user without a row", "ad network's announcement", "reason 2 (video credit)", "avatar picture" }.Select(r => $"{setup}: {r}")];
foreach (var (name, db, count) in setups)
{
    if (only is not null && !RowsOf(name).Any(r => r.Contains(only, StringComparison.OrdinalIgnoreCase))) continue;
    var dirs = Enumerable.Range(0, count).Select(_ => Directory.CreateTempSubdirectory("server-load-").FullName).ToArray();
    var servers = new List<ServerHandle>();
    try
    {
        foreach (var dir in dirs)
            servers.Add(await ServerHost.StartAsync(new ServerOptions
            {
                DataDir = dir,
                AesKey = key,
                AdSecret = adSecret,
                // The load is many requests from this one address, on purpose.
                AddressRequestsPerSecond = 0,
                UserRequestsPerSecond = 0,
                MaxConnections = 0,
                Urls = "http://127.0.0.1:0",
                LogLevel = LogLevel.Warning,
                Database = db,
            }));
        var endPoints = servers.Select(s => EndPointOf(s.BaseUrl)).ToArray();
        var hosts = servers.Select(s => HostOf(s.BaseUrl)).ToArray();
        IPEndPoint EndPointFor(int c) => endPoints[c % endPoints.Length];
        string HostFor(int c) => hosts[c % hosts.Length];

        // Each client reads the balances of its own users, who have a credit already.
        const int UsersPerClient = 64;
        var readBodies = new byte[clients][][];
        var encoder = new Encoder(key, adSecret);
        // Ad ids are unique across all users, and a shared database keeps those of earlier setups and runs.
        var adBase = Random.Shared.NextInt64(1L << 40, 1L << 52);
        for (var c = 0; c < clients; c++)
        {
            using var setup = new RawHttpConnection(EndPointFor(c));
            readBodies[c] = new byte[UsersPerClient][];
            for (var u = 0; u < UsersPerClient; u++)
            {
                var user = $"load-{run}-{name}-read-{c}-{u}";
                var adId = adBase + (long)c * UsersPerClient + u + 1;
                Check(setup.Send(RawHttpConnection.Request("sdk/ad/complete", HostFor(c), encoder.Announce(user, adId)), out var announced), announced);
                Check(setup.Send(RawHttpConnection.Request("Api/RedPacket", HostFor(c), encoder.RedPacket(user, 2, adId)), out var answer), answer);
                readBodies[c][u] = RawHttpConnection.Request("Api/RedPacket", HostFor(c), encoder.RedPacket(user, 0, 0));
            }
        }

        Run($"{name}: reason 0 (balance read)", EndPointFor,
            c => { var n = 0; return () => readBodies[c][n++ % UsersPerClient]; }, checkCode: true);
        Run($"{name}: reason 0, user without a row", EndPointFor, c =>
        {
            var mine = new Encoder(key);
            var n = 0;
            return () => RawHttpConnection.Request("Api/RedPacket", HostFor(c), mine.RedPacket($"load-{run}-{name}-new-{c}-{n++}", 0, 0));
        }, checkCode: true);

        // Client c takes users c, c + K, c + 2K, … of the U credited users: with several instances a
        // user's requests all go to one of them, as a load balancer that keeps a player on one would.
        var creditUsersOf = Enumerable.Range(0, clients).Select(c =>
        {
            var users = Enumerable.Range(0, creditUsers).Where(u => u % clients == c).Select(u => $"load-{run}-{name}-credit-{u}").ToArray();
            return users.Length == 0 ? [$"load-{run}-{name}-credit-{c % creditUsers}"] : users;
        }).ToArray();

        // The ad network's word for each video (sdk/ad/complete, signed), timed on its own: new ad ids of the credited users.
        var announcedIds = adBase + (1L << 32);
        Run($"{name}: ad network's announcement", EndPointFor, c =>
        {
            var mine = new Encoder(key, adSecret);
            var users = creditUsersOf[c];
            var n = 0;
            return () => RawHttpConnection.Request("sdk/ad/complete", HostFor(c), mine.Announce(users[n++ % users.Length], Interlocked.Increment(ref announcedIds)));
        }, checkCode: true);

        // A video's credit, timed alone: the ad ids it asks for were announced before each slice,
        // written straight into the store's table (outside the timed slices: their cost is the row above).
        var credits = new CreditFeed(clients, adBase + (2L << 32), db, dirs[0], creditUsersOf);
        Run($"{name}: reason 2 (video credit)", EndPointFor, c =>
        {
            var mine = new Encoder(key);
            return () => credits.Next(c) is { } next ? RawHttpConnection.Request("Api/RedPacket", HostFor(c), mine.RedPacket(next.User, 2, next.AdId)) : null;
        }, checkCode: true, credits.Prepare);
        if (credits.RanDry > 0) Console.WriteLine($"warning: {credits.RanDry} client slices ran out of announced ad ids (their row is understated)");
        if (db is null)
        {
            using var setup = new RawHttpConnection(endPoints[0]);
            setup.Send(RawHttpConnection.Request("wechat/sdk/authorize", hosts[0], $$"""{"userId":"load-{{run}}-avatar"}"""), out var auth);
            var text = Encoding.UTF8.GetString(auth);
            var openId = text.Split("\"openid\":\"")[1].Split('"')[0];
            var avatar = RawHttpConnection.Get($"wechat/avatar/{openId}.png", hosts[0]);
            Run($"{name}: avatar picture", EndPointFor, _ => () => avatar, checkCode: false);
        }
    }
    finally
    {
        foreach (var server in servers) await server.StopAsync();
        foreach (var dir in dirs)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

// What the one SQLite writer commits on its own, without HTTP, beside the credit row's figure.
double? storeAlone = null;
if (only is null || "SQLite store alone".Contains(only, StringComparison.OrdinalIgnoreCase))
{
    storeAlone = StoreBench.CreditsPerSecond(clients, seconds / 2, creditUsers);
    Console.WriteLine($"SQLite store alone: {storeAlone:0} video credits/s");
}

var floorRate = results.Sum(r => r.FloorPerSecond) / Math.Max(1, results.Count);
Console.WriteLine();
Console.WriteLine($"{"target",-42}{"requests",11}{"req/s",10}{"/ floor",9}{"p50 ms",9}{"p99 ms",9}{"errors",8}");
Console.WriteLine($"{"floor (empty endpoint), mean of its turns",-42}{"",11}{floorRate,10:0}{1.0,9:0.00}");
foreach (var r in results)
    Console.WriteLine($"{r.Name,-42}{r.Requests,11}{r.PerSecond,10:0}{r.PerSecond / r.FloorPerSecond,9:0.00}{r.P50Ms,9:0.000}{r.P99Ms,9:0.000}{r.Errors,8}");

// The same, ready to paste into a note.
Console.WriteLine();
Console.WriteLine($"{clients} clients, {seconds:0.#} s each, credits over {creditUsers} users, {Environment.ProcessorCount} cores, one run; each ratio against the floor's turns beside that row:");
Console.WriteLine();
Console.WriteLine("| target | req/s | floor req/s | / floor | p50 ms | p99 ms | errors |");
Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: |");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| floor (empty endpoint) | {floorRate:#,0} | | 1.00 | | | |"));
foreach (var r in results)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {r.Name} | {r.PerSecond:#,0} | {r.FloorPerSecond:#,0} | {r.PerSecond / r.FloorPerSecond:0.00} | {r.P50Ms:0.000} | {r.P99Ms:0.000} | {r.Errors} |"));
if (storeAlone is { } alone)
{
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"SQLite store alone (no HTTP; {clients} callers, {seconds / 2:0.#} s): {alone:#,0} video credits/s, the most its one writer commits."));
}
return results.Sum(r => r.Errors) == 0 ? 0 : 1;

static bool OnLoopback(string setting)
{
    var builder = new Npgsql.NpgsqlConnectionStringBuilder(Server.Data.DatabaseSetting.ConnectionString(setting));
    return (builder.Host ?? "").Split(',').All(h =>
    {
        h = h.Trim().Split(':')[0].Trim('[', ']');
        return h.StartsWith('/') || h.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(h, out var ip) && IPAddress.IsLoopback(ip));
    });
}

static Result Measure(string name, Target target, Target floor, int clients, double warmup, double seconds, Action<double>? prepare)
{
    const int Turns = 4;
    Console.Write($"{name}: ");
    if (warmup > 0)
    {
        Drive(floor, clients, warmup / 2);
        prepare?.Invoke(warmup);
        Drive(target, clients, warmup);
    }
    var turns = Enumerable.Range(0, Turns).Select(_ =>
    {
        var floorSlice = Drive(floor, clients, seconds / Turns);
        prepare?.Invoke(seconds / Turns);
        return (Floor: floorSlice, Target: Drive(target, clients, seconds / Turns));
    }).ToList();
    var latencies = turns.SelectMany(t => t.Target.Latencies).ToArray();
    Array.Sort(latencies);
    double Ms(double q) => latencies.Length == 0 ? 0 : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))] * 1000.0 / Stopwatch.Frequency;
    var requests = turns.Sum(t => t.Target.Requests);
    var perSecond = requests / turns.Sum(t => t.Target.Seconds);
    var floorPerSecond = turns.Sum(t => t.Floor.Requests) / turns.Sum(t => t.Floor.Seconds);
    Console.WriteLine($"{perSecond:0} req/s (floor {floorPerSecond:0} in its turns)");
    return new Result(name, requests, perSecond, floorPerSecond, Ms(0.50), Ms(0.99), turns.Sum(t => t.Target.Errors));
}

static Slice Drive(Target target, int clients, double seconds)
{
    var (endPoint, requests, checkCode) = target;
    var latencies = new List<long>[clients];
    var errors = new int[clients];
    var ready = new Barrier(clients + 1);
    var threads = new Thread[clients];
    long deadline = 0;
    for (var c = 0; c < clients; c++)
    {
        var id = c;
        threads[c] = new Thread(() =>
        {
            var next = requests(id);
            var mine = latencies[id] = new List<long>(1 << 16);
            using var connection = new RawHttpConnection(endPoint(id));
            ready.SignalAndWait();
            while (true)
            {
                if (Stopwatch.GetTimestamp() >= Volatile.Read(ref deadline)) break;
                // Null: this client has nothing more to send in this slice.
                if (next() is not { } request) break;
                var start = Stopwatch.GetTimestamp();
                var status = connection.Send(request, out var body);
                mine.Add(Stopwatch.GetTimestamp() - start);
                if (status != 200 || (checkCode && body.IndexOf("\"code\":0,"u8) < 0 && body.IndexOf("\"Code\":0,"u8) < 0)) errors[id]++;
            }
        }) { IsBackground = true, Name = "load-" + c };
        threads[c].Start();
    }
    Volatile.Write(ref deadline, long.MaxValue);
    ready.SignalAndWait();
    var begin = Stopwatch.GetTimestamp();
    Volatile.Write(ref deadline, begin + (long)(seconds * Stopwatch.Frequency));
    foreach (var t in threads) t.Join();
    var elapsed = Stopwatch.GetElapsedTime(begin).TotalSeconds;

    var all = latencies.SelectMany(l => l).ToArray();
    return new Slice(all.Length, elapsed, all, errors.Sum());
}

static async Task<Floor> StartFloorAsync()
{
    // The same lean host as the server, with one endpoint that does nothing.
    var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
    builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.AddServerHeader = false);
    builder.WebHost.UseUrls("http://127.0.0.1:0");
    builder.Services.AddRoutingCore();
    var app = builder.Build();
    app.MapPost("empty", _ => Task.CompletedTask);
    await app.StartAsync();
    var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    return new Floor(app, url.TrimEnd('/') + "/");
}

static void Check(int status, ReadOnlySpan<byte> answer)
{
    if (status != 200 || (answer.IndexOf("\"code\":0,"u8) < 0 && answer.IndexOf("\"Code\":0,"u8) < 0))
        throw new InvalidOperationException($"Set-up request failed: {status} {Encoding.UTF8.GetString(answer)}");
}

static IPEndPoint EndPointOf(string url)
{
    var uri = new Uri(url);
    return new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
}

static string HostOf(string url) => new Uri(url).Authority;

static string RandomKey()
{
    const string alphabet = "abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    return string.Create(16, 0, (span, _) =>
    {
        for (var i = 0; i < span.Length; i++) span[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
    });
}

internal sealed record Result(string Name, long Requests, double PerSecond, double FloorPerSecond, double P50Ms, double P99Ms, int Errors);

internal sealed record Target(Func<int, IPEndPoint> EndPoint, Func<int, Func<byte[]?>> Requests, bool CheckCode);

internal sealed record Slice(long Requests, double Seconds, long[] Latencies, int Errors);

internal sealed class Floor(WebApplication app, string baseUrl) : IAsyncDisposable
{
    public string BaseUrl { get; } = baseUrl;

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}

/// <summary>The game's RedPacket body, built from the envelope rules with a key schedule made once.</summary>
internal sealed class Encoder
{
    private readonly ICryptoTransform _encryptor;
    private readonly byte[] _adSecret;

    public Encoder(string key, string adSecret = "")
    {
        _adSecret = Encoding.UTF8.GetBytes(adSecret);
        var aes = Aes.Create();
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = Encoding.UTF8.GetBytes(key);
        _encryptor = aes.CreateEncryptor();
    }

    /// <summary>The ad network's word that the user watched the video with this ad id, signed as the server checks it.</summary>
    public string Announce(string userId, long customAdId)
    {
        var sign = Convert.ToHexStringLower(HMACSHA256.HashData(_adSecret, Encoding.UTF8.GetBytes($"{userId}|{customAdId}")));
        return $$"""{"userId":"{{userId}}","customAdId":{{customAdId}},"sign":"{{sign}}"}""";
    }

    public string RedPacket(string userId, int rt, long customAdId)
    {
        var fields = $$$"""{"appParam":{"userId":"{{{userId}}}","customAdId":{{{customAdId}}},"rt":{{{rt}}},"vn":"1.0.0","vc":"100","channel":"desktop","android_id":"a1b2c3d4e5f60718","oaid":null,"imei":null},"aliParam":{"deviceToken":null},"volParam":{}}""";
        var plain = Encoding.UTF8.GetBytes(fields);
        var cipher = _encryptor.TransformFinalBlock(plain, 0, plain.Length);
        return $$"""{"param":"{{Convert.ToHexStringLower(cipher)}}"}""";
    }
}
