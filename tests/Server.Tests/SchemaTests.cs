/*
 * Starts a server on each store so that it creates its tables, then reads both catalogues over
 * separate connections and compares the results. Names are compared, not column types or
 * constraints.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Server.Tests;

/// <summary>The two stores keep the same tables and columns, so a rule added to one is not missing from the other.</summary>
public sealed class SchemaTests : INeedsPostgres
{
    [StoreFact]
    public async Task Both_stores_have_the_same_tables_and_columns()
    {
        var dir = TestServer.NewDataDir();
        // Entries have the form "table.column". Sorting makes the order of catalogue rows
        // irrelevant, and ordinal comparison makes a difference in letter case count.
        var sqlite = new SortedSet<string>(StringComparer.Ordinal);
        // Starting is all that is needed; leaving the empty block stops the server before its
        // database file is read.
        await using (var server = await TestServer.StartAsync(Store.Sqlite, dir))
        {
        }
        // Without pooling, disposing the connection closes the file, so the folder can be deleted
        // below.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dir, "server.db")};Pooling=False"))
        {
            connection.Open();
            using var cmd = connection.CreateCommand();
            // The join gives one row per column of each table, leaving out SQLite's internal
            // tables.
            cmd.CommandText = "SELECT m.name, p.name FROM sqlite_master m JOIN pragma_table_info(m.name) p WHERE m.type='table' AND m.name NOT LIKE 'sqlite_%'";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) sqlite.Add(reader.GetString(0) + "." + reader.GetString(1));
        }
        Directory.Delete(dir, recursive: true);

        await using (var server = await TestServer.StartAsync(Store.Postgres, deleteOnDispose: true))
        {
        }
        var postgres = new SortedSet<string>(StringComparer.Ordinal);
        await using (var connection = new NpgsqlConnection(Stores.Postgres))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand(
                "SELECT table_name, column_name FROM information_schema.columns WHERE table_schema=current_schema()", connection);
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync()) postgres.Add(reader.GetString(0) + "." + reader.GetString(1));
        }

        Assert.Equal(sqlite, postgres);
    }
}
