using Npgsql;

namespace Server.Data;

/// <summary>
/// The server's database setting: empty or "sqlite" for the SQLite file in the data directory;
/// a postgres:// (or postgresql://) URL or an Npgsql connection string for PostgreSQL.
/// </summary>
internal static class DatabaseSetting
{
    public static bool IsPostgres(string? setting) =>
        !string.IsNullOrWhiteSpace(setting) && !string.Equals(setting.Trim(), "sqlite", StringComparison.OrdinalIgnoreCase);

    /// <summary>The Npgsql connection string for <paramref name="setting"/>; a malformed one throws ArgumentException.</summary>
    public static string ConnectionString(string setting)
    {
        setting = setting.Trim();
        if (!setting.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            && !setting.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return new NpgsqlConnectionStringBuilder(setting).ConnectionString;

        if (!Uri.TryCreate(setting, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new ArgumentException("The database URL is not of the form postgres://user:password@host:port/database.");
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Trim('[', ']'),
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')) is { Length: > 0 } db ? db : "postgres",
        };
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
            builder.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0) builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var name = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]).Replace('_', ' ');
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            // sslmode=require and the like; the driver refuses names it does not know.
            builder[name] = value;
        }
        return builder.ConnectionString;
    }

    /// <summary>Where the database is, for the log: never the password.</summary>
    public static string Describe(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return $"PostgreSQL {b.Username}@{b.Host}:{b.Port}/{b.Database}";
    }
}
