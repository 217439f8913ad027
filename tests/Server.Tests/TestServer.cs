namespace Server.Tests;

/// <summary>A clock the tests move by hand; days are counted in UTC so they do not depend on the machine.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => _now += by;

    public long NowMs => _now.ToUnixTimeMilliseconds();
}

/// <summary>The real server on a free loopback port, with its own data directory.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Key = "hSy7Lq2mVx9Pe4Rt";

    private TestServer(ServerHandle handle, string dataDir, ManualClock clock, bool ownsDir, string adSecret)
    {
        Handle = handle;
        DataDir = dataDir;
        Clock = clock;
        OwnsDir = ownsDir;
        Client = new EnvelopeClient(handle.BaseUrl, Key, adSecret);
    }

    public ServerHandle Handle { get; }
    public string DataDir { get; }
    public ManualClock Clock { get; }
    public EnvelopeClient Client { get; }
    private bool OwnsDir { get; }

    public static string NewDataDir() => Directory.CreateTempSubdirectory("server-tests-").FullName;

    public static async Task<TestServer> StartAsync(Store store, string? dataDir = null, ManualClock? clock = null, bool deleteOnDispose = false,
        string? adSecret = null, Action<ServerOptions>? configure = null)
    {
        var ownsDir = dataDir is null || deleteOnDispose;
        dataDir ??= NewDataDir();
        clock ??= new ManualClock(new DateTimeOffset(2025, 3, 10, 9, 0, 0, TimeSpan.Zero));
        var options = new ServerOptions
        {
            DataDir = dataDir,
            AesKey = Key,
            Urls = "http://127.0.0.1:0",
            Time = clock,
            Database = Stores.Database(store),
            AdSecret = adSecret,
            // The tests send bursts of one user from one address on purpose; LimitTests turn the limits on.
            AddressRequestsPerSecond = 0,
            UserRequestsPerSecond = 0,
        };
        configure?.Invoke(options);
        var handle = await ServerHost.StartAsync(options);
        return new TestServer(handle, dataDir, clock, ownsDir, adSecret ?? EnvelopeClient.DefaultAdSecret);
    }

    public static string NewUser() => "user-" + Guid.NewGuid().ToString("N");

    /// <summary>Stops the server but keeps its data directory, for a restart on the same files.</summary>
    public async Task StopAsync()
    {
        Client.Dispose();
        await Handle.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (OwnsDir)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
