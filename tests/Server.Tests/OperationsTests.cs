/*
 * Covers the server's command line modes and what it does with databases of other versions.
 * Migration and backup run the server program as a separate process, so exit code and output are
 * checked as an operator would see them. The migration test runs for both stores, while the
 * version and backup tests work on SQLite files, which they open directly through Open and Scalar.
 * Servers, processes and connections have to let go of the data directory before the finally
 * blocks delete it.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Server.Tests;

/// <summary>What an operator does besides serving: migrate before a deployment, back up while serving.</summary>
public abstract class MigrateTests(Store store)
{
    [StoreFact]
    public async Task Migrate_brings_the_schema_up_and_exits_and_a_second_run_finds_it_done()
    {
        var dir = TestServer.NewDataDir();
        try
        {
            // Looked up once, so that both runs below work on the same database; where the store
            // has no connection string, the value is "sqlite".
            var environment = new Dictionary<string, string> { ["HARVEST_DB"] = Stores.Database(store) ?? "sqlite" };
            foreach (var _ in new[] { 1, 2 })
            {
                using var migrate = ServerProcess.Start([ServerProcess.ServerDll, "--migrate", "--data-dir", dir], environment);
                Assert.Equal(0, await migrate.ExitCodeAsync());
                var known = store == Store.Postgres ? Data.PostgresSchema.Migrations.Length : Data.SqliteSchema.Migrations.Length;
                // The expected version is the number of migrations in the store's schema, so
                // adding a migration needs no change here. The second run must report the same
                // number.
                Assert.Contains(migrate.Output, l => l.EndsWith($"schema version {known}", StringComparison.Ordinal));
            }
            if (store == Store.Sqlite)
            {
                // A SQLite file in use by a server is left alone.
                await using var running = await TestServer.StartAsync(store, dir);
                // The running server holds the data directory until the end of this block, so the
                // process has to give up with exit code 1 and say why on its error output.
                using var refused = ServerProcess.Start([ServerProcess.ServerDll, "--migrate", "--data-dir", dir], environment);
                Assert.Equal(1, await refused.ExitCodeAsync());
                Assert.Contains("Another server is using the data directory", refused.Errors);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

public sealed class MigrateTestsOnSqlite() : MigrateTests(Store.Sqlite);

public sealed class MigrateTestsOnPostgres() : MigrateTests(Store.Postgres), INeedsPostgres;

public sealed class SqliteOperationsTests
{
    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file, which servers
    /// started later and the final delete depend on.
    /// </summary>
    private static SqliteConnection Open(string file)
    {
        var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>
    /// Also used for statements that return no row, such as DROP and INSERT, where the result is
    /// ignored. SQLite integers come back as long, hence the cast where one is compared.
    /// </summary>
    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    [Fact]
    public async Task A_database_from_before_versions_becomes_version_1_with_its_data_and_a_newer_one_is_refused()
    {
        var dir = TestServer.NewDataDir();
        var user = TestServer.NewUser();
        try
        {
            await using (var first = await TestServer.StartAsync(Store.Sqlite, dir))
                Assert.Equal(0, (await first.Client.WatchedVideoAsync(user, 1)).Code);
            // The first server is disposed by now. Dropping the version table leaves a database
            // with data but no record of its version.
            using (var c = Open(Path.Combine(dir, "server.db")))
                Scalar(c, "DROP TABLE schema_migrations;");

            // Starting again must bring the version table back and keep the 0.50 credited by the
            // first server.
            await using (var second = await TestServer.StartAsync(Store.Sqlite, dir))
                Assert.Equal("0.50", (await second.Client.RedPacketAsync(user, 0, 0)).Data["TotalRedPacket"]!.GetValue<string>());
            using (var c = Open(Path.Combine(dir, "server.db")))
            {
                Assert.Equal((long)Data.SqliteSchema.Migrations.Length, Scalar(c, "SELECT max(version) FROM schema_migrations;"));
                // The 7 has to stay above the number of migrations, or the database would no
                // longer count as newer than the server; raise it when the schema gets that far.
                Scalar(c, "INSERT INTO schema_migrations(version, applied_ms) VALUES(7, 0);");
            }

            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(Store.Sqlite, dir));
            Assert.Contains($"version 7, newer than this server's {Data.SqliteSchema.Migrations.Length}", e.Message);
        }
        finally
        {
            // Releases pooled connections in this process that could still hold the database files
            // open.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// --backup in its own process while a storm of credits runs: it finishes, the copy passes
    /// its integrity check, and it holds every credit answered before the backup began.
    /// </summary>
    [Fact]
    public async Task An_online_backup_during_a_credit_storm_is_whole_and_holds_every_credit_answered_before_it()
    {
        var dir = TestServer.NewDataDir();
        // The copy goes to a directory of its own, apart from the data directory, and so needs its
        // own delete at the end.
        var backup = Path.Combine(TestServer.NewDataDir(), "copy.db");
        try
        {
            await using var server = await TestServer.StartAsync(Store.Sqlite, dir);
            var answered = new ConcurrentDictionary<long, bool>();
            var nextAd = 0L;
            using var stop = new CancellationTokenSource();
            var users = Enumerable.Range(0, 8).Select(_ => TestServer.NewUser()).ToArray();
            var storm = users.Select(user => Task.Run(async () =>
            {
                using var client = new EnvelopeClient(server.Handle.BaseUrl, TestServer.Key);
                while (!stop.IsCancellationRequested)
                {
                    // The eight writers share one counter, and the atomic increment gives each
                    // attempt a number that no other has.
                    var ad = Interlocked.Increment(ref nextAd);
                    // An id is recorded only after the server answered 0, so each recorded credit
                    // is one the client was told about.
                    if ((await client.WatchedVideoAsync(user, ad)).Code == 0) answered[EnvelopeClient.AdId(user, ad)] = true;
                }
            })).ToArray();
            while (answered.Count < 300) await Task.Delay(10);

            // Taken after at least 300 answers and before the backup process starts. Credits
            // answered later may or may not be in the copy, so only this set can be demanded of
            // it.
            var before = answered.Keys.ToHashSet();
            using var process = ServerProcess.Start([ServerProcess.ServerDll, "--backup", backup, "--data-dir", dir]);
            Assert.Equal(0, await process.ExitCodeAsync());
            // Counted once the backup has ended; a higher number 200 ms later shows that the
            // writers were still getting credits through.
            var during = answered.Count;
            await Task.Delay(200);
            stop.Cancel();
            // Waits for the writers to finish, and brings up any exception that one of them threw.
            await Task.WhenAll(storm);

            Assert.True(answered.Count > during, "the storm stopped while the backup ran");
            Assert.Contains(process.Output, l => l.Contains("integrity ok", StringComparison.Ordinal));
            using var copy = Open(backup);
            Assert.Equal("ok", Scalar(copy, "PRAGMA integrity_check;"));
            var kept = new HashSet<long>();
            using (var cmd = copy.CreateCommand())
            {
                cmd.CommandText = "SELECT ad_id FROM ad_credits;";
                using var reader = cmd.ExecuteReader();
                while (reader.Read()) kept.Add(reader.GetInt64(0));
            }
            // The first argument is the required subset, so extra credits in the copy are allowed.
            // Only videos were credited and nothing was withdrawn, so the two sums below agree
            // only if the copy holds credits and balances from the same moment.
            Assert.Superset(before, kept);
            // The balances in the copy are the credits in it.
            Assert.Equal(Scalar(copy, "SELECT sum(amount_fen) FROM ad_credits;"), Scalar(copy, "SELECT sum(balance_fen) FROM users;"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
            Directory.Delete(Path.GetDirectoryName(backup)!, recursive: true);
        }
    }
}
