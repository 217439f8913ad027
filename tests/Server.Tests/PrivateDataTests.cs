/*
 * Starts a SQLite server on a folder whose modes were loosened beforehand, then checks file modes,
 * a backup and the stored token while that server runs. The order carries the test: the modes are
 * opened before the start, and the token is issued before the backup so that the copy has a row to
 * read. The token is then used over HTTP to show that storing its hash does not stop it from
 * working.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Server.Tests;

/// <summary>The data folder and its files are the server's user's alone; a copy of the database opens no profile.</summary>
public sealed class PrivateDataTests
{
    /// <summary>
    /// A mode ANDed with this mask is zero exactly when only owner bits are set: 0644 leaves 044,
    /// 0600 leaves 0.
    /// </summary>
    private const UnixFileMode OthersAndGroup =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [Fact]
    public async Task The_data_folder_is_0700_its_files_0600_a_backup_too_and_tokens_are_kept_as_hashes()
    {
        // Unix file modes are not supported on Windows, where SetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        var dir = TestServer.NewDataDir();
        // A folder and a file from before, open to everyone: closed at start.
        File.SetUnixFileMode(dir, (UnixFileMode)Convert.ToInt32("755", 8));
        var old = Path.Combine(dir, "server.log");
        await File.WriteAllTextAsync(old, "an old line\n");
        File.SetUnixFileMode(old, (UnixFileMode)Convert.ToInt32("644", 8));
        // The copy gets a folder of its own, which the finally block can delete whole.
        var backup = Path.Combine(TestServer.NewDataDir(), "copy.db");
        try
        {
            await using var server = await TestServer.StartAsync(Store.Sqlite, dir);
            var user = TestServer.NewUser();
            Assert.Equal(0, (await server.Client.WatchedVideoAsync(user, 1)).Code);
            var auth = await server.Client.PostSdkAsync("wechat/sdk/authorize", new JsonObject { ["userId"] = user });
            var token = auth["access_token"]!.GetValue<string>();

            Assert.Equal(PrivateFilesMode("700"), File.GetUnixFileMode(dir));
            var files = Directory.GetFiles(dir);
            Assert.Contains(Path.Combine(dir, "server.db"), files);
            // SQLite drops the -wal file when the last connection closes, so the listing has to
            // happen while the server is up.
            Assert.Contains(Path.Combine(dir, "server.db-wal"), files);
            foreach (var file in files)
                Assert.True((File.GetUnixFileMode(file) & OthersAndGroup) == 0, $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");

            await ServerHost.BackupAsync(new ServerOptions { DataDir = dir }, backup);
            Assert.Equal(PrivateFilesMode("600"), File.GetUnixFileMode(backup));
            // ReadOnly makes a missing backup an error instead of creating an empty database.
            using var copy = new SqliteConnection($"Data Source={backup};Mode=ReadOnly;Pooling=False");
            copy.Open();
            using var cmd = copy.CreateCommand();
            cmd.CommandText = "SELECT token FROM wechat_tokens;";
            var kept = (string)cmd.ExecuteScalar()!;
            Assert.NotEqual(token, kept);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token))), kept);
            // The profile still opens with the token itself.
            Assert.Equal(user, (await server.Client.PostAsync("aa", new JsonObject { ["userId"] = user }.ToJsonString())).Data["userId"]!.GetValue<string>());
            Assert.Equal(auth["openid"]!.GetValue<string>(),
                (await server.Client.GetJsonAsync($"wechat/sns/userinfo?access_token={token}&openid={auth["openid"]}"))["openid"]!.GetValue<string>());
        }
        finally
        {
            // Pooled connections keep database files open, so they are released before the folder
            // goes.
            SqliteConnection.ClearAllPools();
            Directory.Delete(Path.GetDirectoryName(backup)!, recursive: true);
        }
    }

    /// <summary>
    /// Reads the digits as octal: "700" gives 448, the three owner bits.
    /// </summary>
    private static UnixFileMode PrivateFilesMode(string octal) => (UnixFileMode)Convert.ToInt32(octal, 8);
}
