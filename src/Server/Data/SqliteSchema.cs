namespace Server.Data;

/// <summary>
/// The SQLite schema as numbered migrations, recorded in schema_migrations and applied on start
/// in order, each once, as on PostgreSQL. The first one creates only what is missing, so a
/// database from before the versions were kept becomes version 1 as it stands.
/// </summary>
internal static class SqliteSchema
{
    public const string VersionTable =
        "CREATE TABLE IF NOT EXISTS schema_migrations(version INTEGER PRIMARY KEY, applied_ms INTEGER NOT NULL);";

    private static readonly string[] Version1 =
    [
        """
        CREATE TABLE IF NOT EXISTS users(
            user_id TEXT PRIMARY KEY,
            balance_fen INTEGER NOT NULL DEFAULT 0 CHECK (balance_fen >= 0),
            unlock_credits INTEGER NOT NULL DEFAULT 0,
            reported_level INTEGER NOT NULL DEFAULT 0,
            reported_gate INTEGER NOT NULL DEFAULT 0,
            nickname TEXT,
            avatar TEXT,
            created_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        """,
        """
        CREATE TABLE IF NOT EXISTS ad_credits(
            user_id TEXT NOT NULL,
            ad_id INTEGER NOT NULL,
            amount_fen INTEGER NOT NULL,
            at_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, ad_id)
        ) WITHOUT ROWID;
        """,
        """
        CREATE TABLE IF NOT EXISTS video_days(
            user_id TEXT NOT NULL,
            day TEXT NOT NULL,
            PRIMARY KEY (user_id, day)
        ) WITHOUT ROWID;
        """,
        """
        CREATE TABLE IF NOT EXISTS guide_rewards(
            user_id TEXT NOT NULL,
            idx INTEGER NOT NULL,
            amount_fen INTEGER NOT NULL,
            at_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, idx)
        ) WITHOUT ROWID;
        """,
        """
        CREATE TABLE IF NOT EXISTS gate_rewards(
            user_id TEXT NOT NULL,
            gate INTEGER NOT NULL,
            amount_fen INTEGER NOT NULL,
            at_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, gate)
        ) WITHOUT ROWID;
        """,
        """
        CREATE TABLE IF NOT EXISTS signin_claims(
            user_id TEXT NOT NULL,
            item_id INTEGER NOT NULL,
            amount_fen INTEGER NOT NULL,
            at_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, item_id)
        ) WITHOUT ROWID;
        """,
        """
        CREATE TABLE IF NOT EXISTS withdrawals(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id TEXT NOT NULL,
            amount_fen INTEGER NOT NULL CHECK (amount_fen > 0),
            openid TEXT NOT NULL,
            nickname TEXT,
            state INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        );
        """,
        "CREATE INDEX IF NOT EXISTS withdrawals_by_user ON withdrawals(user_id, id);",
        """
        CREATE TABLE IF NOT EXISTS transfer_requests(
            user_id TEXT NOT NULL,
            request_id TEXT NOT NULL,
            withdrawal_id INTEGER NOT NULL,
            amount_fen INTEGER NOT NULL,
            balance_fen INTEGER NOT NULL,
            PRIMARY KEY (user_id, request_id)
        ) WITHOUT ROWID;
        """,
        """
        CREATE TABLE IF NOT EXISTS wechat_accounts(
            user_id TEXT PRIMARY KEY,
            openid TEXT NOT NULL UNIQUE,
            nickname TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        """,
        """
        CREATE TABLE IF NOT EXISTS wechat_tokens(
            token TEXT PRIMARY KEY,
            openid TEXT NOT NULL,
            expires_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        """,
        "CREATE INDEX IF NOT EXISTS wechat_tokens_by_expiry ON wechat_tokens(expires_ms);",
    ];

    private static readonly string[] Version2 =
    [
        // Completed videos as the SDK's back-end announced them: an ad id belongs to one user.
        """
        CREATE TABLE IF NOT EXISTS ad_views(
            ad_id INTEGER PRIMARY KEY,
            user_id TEXT NOT NULL,
            at_ms INTEGER NOT NULL
        );
        """,
        // Tokens are kept as their hashes from now on: those kept in clear before (live two hours at most) go.
        "DELETE FROM wechat_tokens;",
        // Tokens are looked up by their account too, to replace the one before.
        "CREATE INDEX IF NOT EXISTS wechat_tokens_by_openid ON wechat_tokens(openid);",
        // Question-reward tokens taken, per user, until they are too old to be taken anyway.
        """
        CREATE TABLE IF NOT EXISTS reward_tokens(
            user_id TEXT NOT NULL,
            token_ms INTEGER NOT NULL,
            at_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, token_ms)
        ) WITHOUT ROWID;
        """,
    ];

    // After the versions: static fields are set in the order they are written.
    public static readonly string[][] Migrations = [Version1, Version2, CloudSchema.Sqlite];
}
