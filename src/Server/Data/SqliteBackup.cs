using Microsoft.Data.Sqlite;

namespace Server.Data;

/// <summary>
/// A copy of the SQLite database taken through SQLite's backup API, while the server serves:
/// one read transaction gives a consistent picture of the last commit, and in WAL mode it never
/// stops the server writing. The copy goes to a temporary file beside the target, is checked,
/// and only then takes the target's name, so a half-written backup never looks like one.
/// </summary>
internal static class SqliteBackup
{
    public readonly record struct Result(long Pages, int SchemaVersion, long Users);

    public static Result Run(string databasePath, string target)
    {
        if (!File.Exists(databasePath)) throw new InvalidOperationException($"There is no database at {databasePath}.");
        target = Path.GetFullPath(target);
        if (string.Equals(target, Path.GetFullPath(databasePath), StringComparison.Ordinal))
            throw new InvalidOperationException("The backup cannot replace the database itself.");
        var directory = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, "." + Path.GetFileName(target) + ".partial");
        File.Delete(temporary);
        try
        {
            // The copy holds every player's data: made readable by its owner only before a page is in it.
            new FileStream(temporary, Hosting.PrivateFiles.Create(FileMode.CreateNew, FileAccess.Write, FileShare.None)).Dispose();
            using (var source = Open(databasePath, SqliteOpenMode.ReadWrite))
            using (var copy = Open(temporary, SqliteOpenMode.ReadWriteCreate))
            {
                source.BackupDatabase(copy);
                // The copy stands alone: one file, no log beside it.
                Exec(copy, "PRAGMA journal_mode=DELETE;");
            }
            Result result;
            using (var check = Open(temporary, SqliteOpenMode.ReadOnly))
            {
                var integrity = Scalar(check, "PRAGMA integrity_check;");
                if (!string.Equals(integrity as string, "ok", StringComparison.Ordinal))
                    throw new InvalidOperationException($"The copy failed its integrity check: {integrity}");
                result = new Result(
                    Convert.ToInt64(Scalar(check, "PRAGMA page_count;"), System.Globalization.CultureInfo.InvariantCulture),
                    Convert.ToInt32(Scalar(check, "SELECT coalesce(max(version), 0) FROM schema_migrations;"), System.Globalization.CultureInfo.InvariantCulture),
                    Convert.ToInt64(Scalar(check, "SELECT count(*) FROM users;"), System.Globalization.CultureInfo.InvariantCulture));
            }
            File.Move(temporary, target, overwrite: true);
            return result;
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        connection.Open();
        // The server may hold the write lock for a moment: wait for it rather than fail.
        Exec(connection, "PRAGMA busy_timeout=10000;");
        return connection;
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
