namespace Server.Data;

/// <summary>
/// The cloud save's tables, one migration on each store: each WeChat account's latest save
/// (compressed, with the revision that only grows) and the hashes of the keys that may read and
/// replace it. Kept apart from the other migrations so each can move on its own.
/// </summary>
internal static class CloudSchema
{
    public static readonly string[] Sqlite =
    [
        """
        CREATE TABLE IF NOT EXISTS cloud_saves(
            openid TEXT PRIMARY KEY,
            revision INTEGER NOT NULL CHECK (revision > 0),
            save BLOB NOT NULL,
            saved_ms INTEGER NOT NULL
        );
        """,
        """
        CREATE TABLE IF NOT EXISTS cloud_keys(
            key_hash TEXT PRIMARY KEY,
            openid TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        """,
        "CREATE INDEX IF NOT EXISTS cloud_keys_by_openid ON cloud_keys(openid);",
    ];

    public static readonly string[] Postgres =
    [
        """
        CREATE TABLE cloud_saves(
            openid text PRIMARY KEY,
            revision bigint NOT NULL CHECK (revision > 0),
            save bytea NOT NULL,
            saved_ms bigint NOT NULL
        )
        """,
        """
        CREATE TABLE cloud_keys(
            key_hash text PRIMARY KEY,
            openid text NOT NULL,
            created_ms bigint NOT NULL
        )
        """,
        "CREATE INDEX cloud_keys_by_openid ON cloud_keys(openid)",
    ];
}
