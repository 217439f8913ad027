using Microsoft.Data.Sqlite;
using Server.Data;

namespace Server.Tests;

/// <summary>SQLite writes that queue up together share one transaction, and each still stands or falls alone.</summary>
public sealed class GroupCommitTests
{
    [Fact]
    public async Task A_write_that_fails_in_a_group_is_undone_alone_and_the_rest_commit()
    {
        var dir = TestServer.NewDataDir();
        var path = Path.Combine(dir, "server.db");
        try
        {
            using (var db = new Db(path, 0))
            {
                var writes = Enumerable.Range(0, 400).Select(i => Task.Run(() => db.WriteAsync(c =>
                {
                    c.Run(c.Cmd("INSERT INTO users(user_id, balance_fen, created_ms) VALUES($p0, $p1, 0);", "u" + i, i));
                    c.SetBalanceOnCommit("u" + i, i);
                    // A write that throws after it changed the file: its row and its cached balance must go.
                    if (i % 7 == 0) throw new InvalidOperationException("refused " + i);
                    return i;
                }))).ToArray();
                for (var i = 0; i < writes.Length; i++)
                {
                    if (i % 7 == 0) Assert.Equal("refused " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i])).Message);
                    else Assert.Equal(i, await writes[i]);
                }
                Assert.Equal(400 - 58, db.Balances.Count);
                Assert.False(db.Balances.ContainsKey("u7"));
                // A read right after sees every answered write.
                Assert.Equal(400 - 58, await db.ReadAsync(c => c.Long(c.Cmd("SELECT count(*) FROM users;"))));
            }
            using var check = new SqliteConnection($"Data Source={path};Pooling=False");
            check.Open();
            using var cmd = check.CreateCommand();
            cmd.CommandText = "SELECT count(*), sum(balance_fen % 7 = 0) FROM users;";
            using var reader = cmd.ExecuteReader();
            reader.Read();
            Assert.Equal((342L, 0L), (reader.GetInt64(0), reader.GetInt64(1)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
