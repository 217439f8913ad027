using System.Net;
using System.Net.Sockets;
using Npgsql;
using Server.Data;

namespace Server.Tests;

public sealed class DatabaseSettingTests
{
    public static TheoryData<string, string, int, string, string?, string?> Urls => new()
    {
        { "postgres://harvest:s3cret@db.example:5433/game", "db.example", 5433, "game", "harvest", "s3cret" },
        { "postgresql://u:p%40ss%3Aword@127.0.0.1/harvest", "127.0.0.1", 5432, "harvest", "u", "p@ss:word" },
        { "postgres://only-user@[::1]:6000/", "::1", 6000, "postgres", "only-user", null },
        { "Host=h;Port=7000;Username=x;Password=y;Database=d", "h", 7000, "d", "x", "y" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void A_url_or_a_connection_string_names_the_same_database(string setting, string host, int port, string database, string? user, string? password)
    {
        var b = new NpgsqlConnectionStringBuilder(DatabaseSetting.ConnectionString(setting));
        Assert.Equal((host, port, database, user, password), (b.Host, b.Port, b.Database, b.Username, b.Password));
        if (password is not null) Assert.DoesNotContain(password, DatabaseSetting.Describe(b.ConnectionString));
    }

    [Fact]
    public void Url_options_reach_the_driver()
    {
        var b = new NpgsqlConnectionStringBuilder(DatabaseSetting.ConnectionString("postgres://u@h/d?sslmode=require&application_name=harvest"));
        Assert.Equal(SslMode.Require, b.SslMode);
        Assert.Equal("harvest", b.ApplicationName);
    }

    public static TheoryData<string> Unusable => new()
    {
        "postgres://u:hunter2@h/d?no_such_option=1",
        "Host=h;Password=hunter2;Bogus=1",
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task An_unusable_setting_stops_the_start_with_a_sentence_and_no_password(string setting)
    {
        var dir = TestServer.NewDataDir();
        try
        {
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
                ServerHost.StartAsync(new ServerOptions { DataDir = dir, AesKey = TestServer.Key, Database = setting }));
            Assert.DoesNotContain("hunter2", e.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task An_unreachable_database_stops_the_start_naming_where_but_not_the_password()
    {
        // A port that was free a moment ago: nothing answers there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var dir = TestServer.NewDataDir();
        try
        {
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.StartAsync(new ServerOptions
            {
                DataDir = dir,
                AesKey = TestServer.Key,
                Database = $"postgres://harvest:hunter2@127.0.0.1:{port}/game?timeout=5",
            }));
            Assert.Contains($"127.0.0.1:{port}/game", e.Message);
            Assert.DoesNotContain("hunter2", e.ToString());
            // The directory is free again for the next start.
            await using var next = await TestServer.StartAsync(Store.Sqlite, dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
