/*
 * Runs the game's reads and writes against PostgreSQL through one pooled data source, which
 * OpenAsync creates and migrates before a store exists. Reads and single-statement writes go
 * through OnConnectionAsync and are not repeated on failure. Changes that need several statements
 * go through InTransactionAsync, which repeats them after a deadlock or a conflict. WriteAsync
 * builds on that for money: it hands the work the user's row, already locked, and the work
 * computes the new balance from it. Cmd builds the commands, and small helpers such as Long, Text
 * and UserAsync run them, read one result and dispose them.
 */
using System.Data;
using Npgsql;
using Server.Rules;

namespace Server.Data;

/// <summary>
/// The server's state in PostgreSQL, shared by any number of server instances. Nothing is kept
/// in process memory: every rule is held by the database. A change of a user's money first
/// locks that user's row (SELECT … FOR UPDATE), so two changes of one user wait for each other
/// in whichever instances they run, and the once-only rules sit on primary keys.
/// </summary>
internal sealed partial class PostgresStore : IGameStore
{
    /// <summary>Taken while migrating, so instances starting together take turns.</summary>
    private const long MigrationLock = 0x4861_7276_6573_74;

    /// <summary>
    /// Counts all runs, the first included: the failure of the fifth goes to the caller.
    /// </summary>
    private const int MaxAttempts = 5;

    /// <summary>
    /// Owned by the store: the pool lives from OpenAsync until Dispose.
    /// </summary>
    private readonly NpgsqlDataSource _source;

    /// <summary>
    /// Private, so a store is only made by OpenAsync, after the migrations have succeeded.
    /// </summary>
    private PostgresStore(NpgsqlDataSource source, int schemaVersion)
    {
        _source = source;
        SchemaVersion = schemaVersion;
    }

    /// <summary>The schema version the database has once opened.</summary>
    public int SchemaVersion { get; }

    /// <summary>
    /// Opens the pool and brings the schema up to date before returning; a failure in either
    /// reaches the caller and no store is made.
    /// </summary>
    public static async Task<PostgresStore> OpenAsync(string connectionString, long nowMs, CancellationToken cancellationToken)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run all day: let the driver prepare them.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // A connection goes back to the pool reset (DISCARD ALL), so whatever a failed command
        // left behind on it is gone before another request takes it.
        builder.NoResetOnClose = false;
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            return new PostgresStore(source, await MigrateAsync(source, nowMs, cancellationToken));
        }
        catch
        {
            // No store exists yet to own the pool, so it is closed here before the error goes on.
            await source.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Applies the missing migrations in one transaction. PostgreSQL rolls back table changes too,
    /// so a failing statement leaves the database at the version it had.
    /// </summary>
    private static async Task<int> MigrateAsync(NpgsqlDataSource source, long nowMs, CancellationToken cancellationToken)
    {
        await using var c = await source.OpenConnectionAsync(cancellationToken);
        await using var tx = await c.BeginTransactionAsync(cancellationToken);
        // Comes before the version is read: an instance that waited here then sees the versions
        // the other one committed and does not apply them again. The lock ends with the
        // transaction.
        await Cmd(c, tx, "SELECT pg_advisory_xact_lock($1)", MigrationLock).ExecuteNonQueryAsync(cancellationToken);
        await Cmd(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations(version integer PRIMARY KEY, applied_ms bigint NOT NULL)")
            .ExecuteNonQueryAsync(cancellationToken);
        // An empty table has no maximum, so a new database counts as version 0.
        var current = Convert.ToInt32(await Cmd(c, tx, "SELECT coalesce(max(version), 0) FROM schema_migrations").ExecuteScalarAsync(cancellationToken),
            System.Globalization.CultureInfo.InvariantCulture);
        var known = PostgresSchema.Migrations.Length;
        // An older server stops here instead of working on tables it does not know.
        if (current > known)
            throw new InvalidOperationException($"The database's schema is version {current}, newer than this server's {known}.");
        // Version n is the array at index n-1: with 2 applied and 4 known, indexes 2 and 3 run. A
        // new migration therefore belongs at the end; reordering the list or editing an applied
        // entry would not reach databases already past it.
        for (var version = current + 1; version <= known; version++)
        {
            foreach (var statement in PostgresSchema.Migrations[version - 1])
                await Cmd(c, tx, statement).ExecuteNonQueryAsync(cancellationToken);
            // Recorded in the same transaction as the statements, so a version is never marked
            // without its changes.
            await Cmd(c, tx, "INSERT INTO schema_migrations(version, applied_ms) VALUES($1, $2)", version, nowMs).ExecuteNonQueryAsync(cancellationToken);
        }
        await tx.CommitAsync(cancellationToken);
        return known;
    }

    /// <summary>
    /// A user without a row has balance 0; reading does not create the row.
    /// </summary>
    public async ValueTask<long> ReadBalanceAsync(string userId)
    {
        return await OnConnectionAsync(async c =>
        {
            return await Long(Cmd(c, null, "SELECT balance_fen FROM users WHERE user_id=$1", userId)) ?? 0;
        });
    }

    /// <summary>
    /// An unknown user gives a row of zeros rather than null.
    /// </summary>
    public async Task<UserRow> ReadUserAsync(string userId)
    {
        return await OnConnectionAsync(async c =>
        {
            return await UserAsync(Cmd(c, null, "SELECT balance_fen, unlock_credits, reported_level FROM users WHERE user_id=$1", userId)) ?? default;
        });
    }

    /// <summary>
    /// The hot write, in one round trip: credit_video (see the schema) locks the user's row,
    /// makes it first for a new user, checks that the ad network announced this ad id for this
    /// user, records the ad id and, only when it is new, sets the balance and counts the day, all
    /// in the one statement's transaction.
    /// </summary>
    public Task<(VideoStatus Status, Credit Credit)> CreditVideoAsync(string userId, long adId, long nowMs, string day) => OnConnectionAsync(async c =>
    {
        // The cap and the share travel as arguments, so the function in the database holds no copy
        // of these numbers that could drift from RewardRules.
        await using var cmd = Cmd(c, null, "SELECT status, amount_fen, balance_fen FROM credit_video($1, $2, $3, $4, $5, $6)",
            userId, adId, nowMs, day, RewardRules.CapFen, RewardRules.VideoShare);
        await using var reader = await cmd.ExecuteReaderAsync();
        // A function with OUT parameters returns exactly one row, even when it refuses the credit,
        // so the result of the read needs no check.
        await reader.ReadAsync();
        var status = reader.GetInt32(0) switch
        {
            0 => VideoStatus.Paid,
            1 => VideoStatus.Repeated,
            _ => VideoStatus.NotAnnounced,
        };
        // For a refused video the function sets the amount to 0 and gives the current balance, so
        // both can be passed on as they are.
        return (status, new Credit(status == VideoStatus.Paid, reader.GetInt64(1), reader.GetInt64(2)));
    });

    public async Task<AnnounceStatus> AnnounceAdAsync(string userId, long adId, long nowMs)
    {
        return await OnConnectionAsync(async c =>
        {
            // A statement does not see its own insert in the table, so a new row comes back
            // through RETURNING and an existing one through the second SELECT. Either way the
            // result is the user who holds the ad id.
            var owner = await Text(Cmd(c, null,
                "WITH fresh AS (INSERT INTO ad_views(ad_id, user_id, at_ms) VALUES($1, $2, $3) ON CONFLICT DO NOTHING RETURNING user_id) " +
                "SELECT user_id FROM fresh UNION ALL SELECT user_id FROM ad_views WHERE ad_id=$1 LIMIT 1",
                adId, userId, nowMs));
            // New means that this user holds the ad id, so announcing it again for the same user
            // gives New as well.
            return string.Equals(owner, userId, StringComparison.Ordinal) ? AnnounceStatus.New : AnnounceStatus.OtherUser;
        });
    }

    /// <summary>
    /// Pays for a level unlock a limited number of times per user, counted in the user's own row
    /// instead of in a table of claims.
    /// </summary>
    public Task<Credit> CreditLevelUnlockAsync(string userId, long nowMs) => WriteAsync(userId, nowMs, async (c, tx, user) =>
    {
        // The count was read under the row lock, so two unlocks at once cannot both pass on the
        // last free place.
        if (user.UnlockCredits >= RewardRules.MaxLevelUnlockCredits) return new Credit(false, 0, user.BalanceFen);
        var amount = RewardRules.Capped(user.BalanceFen, RewardRules.LevelUnlockFen);
        // Balance and counter change in one update, and the counter rises whatever amount Capped
        // gave.
        await Cmd(c, tx, "UPDATE users SET balance_fen=$2, unlock_credits=unlock_credits+1 WHERE user_id=$1",
            userId, user.BalanceFen + amount).ExecuteNonQueryAsync();
        return new Credit(true, amount, user.BalanceFen + amount);
    });

    public Task<Credit> GuideRewardAsync(string userId, int index, long nowMs)
    {
        // Refused without touching the database, so the balance in this answer is a plain 0 and
        // not the user's.
        if (index < RewardRules.GuideFirstIndex || index > RewardRules.GuideLastIndex) return Task.FromResult(new Credit(false, 0, 0));
        return WriteAsync(userId, nowMs, async (c, tx, user) =>
        {
            var amount = RewardRules.Capped(user.BalanceFen, RewardRules.GuideFen);
            // The insert is also the test: the primary key lets an index in once per user, and a
            // repeat affects 0 rows.
            var fresh = await Cmd(c, tx,
                "INSERT INTO guide_rewards(user_id, idx, amount_fen, at_ms) VALUES($1, $2, $3, $4) ON CONFLICT DO NOTHING",
                userId, index, amount, nowMs).ExecuteNonQueryAsync();
            if (fresh == 0) return new Credit(false, 0, user.BalanceFen);
            await SetBalanceAsync(c, tx, userId, user.BalanceFen + amount);
            return new Credit(true, amount, user.BalanceFen + amount);
        });
    }

    /// <summary>
    /// Pays for a gate under two separate once-only rules: a token may be used once, and a gate is
    /// rewarded once.
    /// </summary>
    public Task<(GateStatus Status, Credit Credit)> CreditGateAsync(string userId, long gate, long tokenMs, long forgetBeforeMs, long nowMs) =>
        WriteAsync(userId, nowMs, async (c, tx, user) =>
        {
            // A token deleted here would count as unseen below, so the caller must already have
            // refused tokens older than forgetBeforeMs.
            await Cmd(c, tx, "DELETE FROM reward_tokens WHERE user_id=$1 AND token_ms<$2", userId, forgetBeforeMs).ExecuteNonQueryAsync();
            var unseen = await Cmd(c, tx,
                "INSERT INTO reward_tokens(user_id, token_ms, at_ms) VALUES($1, $2, $3) ON CONFLICT DO NOTHING", userId, tokenMs, nowMs).ExecuteNonQueryAsync();
            // Checked before the gate, so a token sent twice is reported as TokenSeen even when
            // its gate was rewarded too.
            if (unseen == 0) return (GateStatus.TokenSeen, new Credit(false, 0, user.BalanceFen));
            var amount = RewardRules.VideoCredit(user.BalanceFen);
            var fresh = await Cmd(c, tx,
                "INSERT INTO gate_rewards(user_id, gate, amount_fen, at_ms) VALUES($1, $2, $3, $4) ON CONFLICT DO NOTHING",
                userId, gate, amount, nowMs).ExecuteNonQueryAsync();
            // This is a normal return, so the transaction commits and the token stays used
            // although nothing was paid.
            if (fresh == 0) return (GateStatus.GateRewarded, new Credit(false, 0, user.BalanceFen));
            await SetBalanceAsync(c, tx, userId, user.BalanceFen + amount);
            return (GateStatus.Paid, new Credit(true, amount, user.BalanceFen + amount));
        });

    /// <summary>
    /// Keeps the highest gate ever reported and returns it: with 12 stored, a report of 9 leaves
    /// and returns 12. A new user gets a row with balance 0.
    /// </summary>
    public async Task<long> ReportGateAsync(string userId, long gate, long nowMs)
    {
        return await OnConnectionAsync(async c =>
        {
            return await Long(Cmd(c, null,
                "INSERT INTO users(user_id, reported_gate, created_ms) VALUES($1, $2, $3) " +
                "ON CONFLICT(user_id) DO UPDATE SET reported_gate=greatest(users.reported_gate, excluded.reported_gate) RETURNING reported_gate",
                userId, gate, nowMs)) ?? gate;
        });
    }

    /// <summary>
    /// The highest level stays, as with gates. The result is the number of rows written, which is 1
    /// for a new and a known user alike, not the level.
    /// </summary>
    public async Task<int> ReportLevelAsync(string userId, int level, long nowMs)
    {
        return await OnConnectionAsync(async c =>
        {
            return await Cmd(c, null,
                "INSERT INTO users(user_id, reported_level, created_ms) VALUES($1, $2, $3) " +
                "ON CONFLICT(user_id) DO UPDATE SET reported_level=greatest(users.reported_level, excluded.reported_level)",
                userId, level, nowMs).ExecuteNonQueryAsync();
        });
    }

    public async Task<SigninView> ReadSigninAsync(string userId)
    {
        return await OnConnectionAsync(async c =>
        {
            return await SigninAsync(c, null, userId);
        });
    }

    /// <summary>
    /// The order of the checks decides the status: an unknown item first, then too few days, then a
    /// claim already made.
    /// </summary>
    public Task<(ClaimStatus Status, SigninView View, long AmountFen)> ClaimSigninAsync(string userId, int itemId, long nowMs) =>
        WriteAsync(userId, nowMs, async (c, tx, user) =>
        {
            // Read inside the transaction with the user's row locked, so no other claim of this
            // user can slip in between the checks and the insert.
            var view = await SigninAsync(c, tx, userId);
            var item = SigninPlan.Find(itemId);
            if (item is null) return (ClaimStatus.UnknownItem, view, 0L);
            if (view.Logins < item.TotalDays) return (ClaimStatus.DaysNotReached, view, 0L);
            if (view.Claimed.Contains(itemId)) return (ClaimStatus.AlreadyClaimed, view, 0L);
            var amount = RewardRules.Capped(user.BalanceFen, item.AwardFen);
            // There is no ON CONFLICT here: a duplicate would raise a unique violation, and
            // InTransactionAsync would start over with a fresh view.
            await Cmd(c, tx, "INSERT INTO signin_claims(user_id, item_id, amount_fen, at_ms) VALUES($1, $2, $3, $4)",
                userId, itemId, amount, nowMs).ExecuteNonQueryAsync();
            await SetBalanceAsync(c, tx, userId, user.BalanceFen + amount);
            // Read again so that the returned view contains the claim just made.
            return (ClaimStatus.Claimed, await SigninAsync(c, tx, userId), amount);
        });

    /// <summary>
    /// Newest first by id, at most limit rows; a user without withdrawals gets an empty list.
    /// </summary>
    public async Task<List<WithdrawalRow>> ReadWithdrawalsAsync(string userId, int limit)
    {
        return await OnConnectionAsync(async c =>
        {
            await using var cmd = Cmd(c, null,
                "SELECT id, amount_fen, created_ms, state FROM withdrawals WHERE user_id=$1 ORDER BY id DESC LIMIT $2", userId, limit);
            await using var reader = await cmd.ExecuteReaderAsync();
            var rows = new List<WithdrawalRow>();
            while (await reader.ReadAsync())
                rows.Add(new WithdrawalRow(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt32(3)));
            return rows;
        });
    }

    public async Task<long> WithdrawnFenAsync(string userId)
    {
        return await OnConnectionAsync(async c =>
        {
            // PostgreSQL sums bigint as numeric, hence the cast back. Withdrawals of every state
            // are counted.
            return await Long(Cmd(c, null, "SELECT coalesce(sum(amount_fen), 0)::bigint FROM withdrawals WHERE user_id=$1", userId)) ?? 0;
        });
    }

    /// <summary>
    /// Moves the withdrawable part of the balance into a withdrawal row. Every refusal returns
    /// before the first change to the balance.
    /// </summary>
    public Task<TransferResult> TransferAsync(string userId, string openId, string? nickname, string? requestId, long nowMs) =>
        WriteAsync(userId, nowMs, async (c, tx, user) =>
        {
            var known = await Text(Cmd(c, tx, "SELECT openid FROM wechat_accounts WHERE user_id=$1", userId));
            // A user without an account gives null here, which matches no openid and is refused
            // too.
            if (!string.Equals(known, openId, StringComparison.Ordinal))
                return new TransferResult(TransferStatus.NotAuthorised, 0, user.BalanceFen);
            // Without a request id nothing recognises a repeat, so a second call is treated as a
            // new transfer.
            if (requestId is not null)
            {
                await using var cmd = Cmd(c, tx, "SELECT amount_fen, balance_fen FROM transfer_requests WHERE user_id=$1 AND request_id=$2", userId, requestId);
                await using var reader = await cmd.ExecuteReaderAsync();
                // Answers with the figures saved at the time, not today's: a transfer of 300 out
                // of 500 repeats as 300 and 200, even if the balance has grown since.
                if (await reader.ReadAsync()) return new TransferResult(TransferStatus.Repeated, reader.GetInt64(0), reader.GetInt64(1));
            }
            var level = WithdrawalPlan.KnownLevel(user.ReportedLevel);
            var amount = WithdrawalPlan.WithdrawableFen(user.BalanceFen, level);
            // The request id is not recorded on this path, so the same id can be sent again once
            // the balance is enough.
            if (amount < RewardRules.MinWithdrawalFen)
                return new TransferResult(TransferStatus.TooLittle, amount, user.BalanceFen);
            var left = user.BalanceFen - amount;
            // The new balance and the withdrawal commit together, so money neither leaves without
            // a record nor is recorded without leaving.
            await SetBalanceAsync(c, tx, userId, left);
            var withdrawal = await Long(Cmd(c, tx,
                "INSERT INTO withdrawals(user_id, amount_fen, openid, nickname, state, created_ms) VALUES($1, $2, $3, $4, 1, $5) RETURNING id",
                userId, amount, openId, nickname, nowMs));
            // Must follow the withdrawal, whose id the row refers to by foreign key.
            if (requestId is not null)
                await Cmd(c, tx,
                    "INSERT INTO transfer_requests(user_id, request_id, withdrawal_id, amount_fen, balance_fen) VALUES($1, $2, $3, $4, $5)",
                    userId, requestId, withdrawal, amount, left).ExecuteNonQueryAsync();
            return new TransferResult(TransferStatus.Done, amount, left);
        });

    /// <summary>
    /// Links a user to an account the first time, and on each call gives that account a new token.
    /// </summary>
    public Task<WeChatAccount> AuthorizeAsync(string userId, string newOpenId, string newNickname, string token, long nowMs, long expiresMs) =>
        InTransactionAsync(async (c, tx) =>
        {
            // An account the user already has is left alone; newOpenId and newNickname count only
            // the first time.
            await Cmd(c, tx,
                "INSERT INTO wechat_accounts(user_id, openid, nickname, created_ms) VALUES($1, $2, $3, $4) ON CONFLICT DO NOTHING",
                userId, newOpenId, newNickname, nowMs).ExecuteNonQueryAsync();
            // Read back because the stored openid may differ from newOpenId, and the token must be
            // tied to the stored one.
            var account = (await AccountAsync(Cmd(c, tx, "SELECT user_id, openid, nickname FROM wechat_accounts WHERE user_id=$1", userId)))!.Value;
            // One token per account: authorising again replaces it, so no number of calls fills the disk. Only
            // this account's row goes: instances sharing the database need not agree on the time for that.
            await Cmd(c, tx, "DELETE FROM wechat_tokens WHERE openid=$1", account.OpenId).ExecuteNonQueryAsync();
            // Tokens are stored and compared exactly as passed, so the lookups need the same form
            // of the token as this call.
            await Cmd(c, tx, "INSERT INTO wechat_tokens(token, openid, expires_ms) VALUES($1, $2, $3)", token, account.OpenId, expiresMs).ExecuteNonQueryAsync();
            return account;
        });

    public async Task<WeChatAccount?> AccountForTokenAsync(string token, string openId, long nowMs)
    {
        return await OnConnectionAsync(async c =>
        {
            // A token still counts in the millisecond it expires. An unknown or expired one gives
            // null, which fails the comparison below.
            var owner = await Text(Cmd(c, null, "SELECT openid FROM wechat_tokens WHERE token=$1 AND expires_ms>=$2", token, nowMs));
            if (!string.Equals(owner, openId, StringComparison.Ordinal)) return null;
            return await AccountAsync(Cmd(c, null, "SELECT user_id, openid, nickname FROM wechat_accounts WHERE openid=$1", openId));
        });
    }

    public async Task<bool> TokenKnownAsync(string token, long nowMs)
    {
        return await OnConnectionAsync(async c =>
        {
            return await Text(Cmd(c, null, "SELECT openid FROM wechat_tokens WHERE token=$1 AND expires_ms>=$2", token, nowMs)) is not null;
        });
    }

    public async Task<WeChatAccount?> AccountForOpenIdAsync(string openId)
    {
        return await OnConnectionAsync(async c =>
        {
            return await AccountAsync(Cmd(c, null, "SELECT user_id, openid, nickname FROM wechat_accounts WHERE openid=$1", openId));
        });
    }

    /// <summary>
    /// Creates the user or updates the profile; a null nickname or avatar means "leave it as it
    /// is".
    /// </summary>
    public async Task<Profile> RegisterAsync(string userId, string? nickname, string? avatar, long nowMs)
    {
        return await OnConnectionAsync(async c =>
        {
            // Only null keeps the stored value, an empty string replaces it. The casts state the
            // type, which a null argument does not carry.
            await Cmd(c, null,
                "INSERT INTO users(user_id, nickname, avatar, created_ms) VALUES($1, $2::text, $3::text, $4) " +
                "ON CONFLICT(user_id) DO UPDATE SET nickname=coalesce(excluded.nickname, users.nickname), avatar=coalesce(excluded.avatar, users.avatar)",
                userId, nickname, avatar, nowMs).ExecuteNonQueryAsync();
            return await ProfileAsync(c, userId);
        });
    }

    public async Task<Profile> ReadProfileAsync(string userId)
    {
        return await OnConnectionAsync(async c =>
        {
            return await ProfileAsync(c, userId);
        });
    }

    /// <summary>
    /// Throws when the database cannot be reached. It takes its connection directly so that the
    /// caller's cancellation applies to both opening and querying.
    /// </summary>
    public async Task PingAsync(CancellationToken cancellationToken)
    {
        await using var c = await _source.OpenConnectionAsync(cancellationToken);
        await using var cmd = new NpgsqlCommand("SELECT 1", c);
        await cmd.ExecuteScalarAsync(cancellationToken);
    }

    private static async Task<Profile> ProfileAsync(NpgsqlConnection c, string userId)
    {
        // The one-row subquery with left joins gives a row even for a user found in neither table,
        // and both joins are on primary keys, so there is never a second row.
        await using var cmd = Cmd(c, null,
            "SELECT u.nickname, u.avatar, w.nickname, w.openid FROM (SELECT $1::text AS id) AS q " +
            "LEFT JOIN users u ON u.user_id=q.id LEFT JOIN wechat_accounts w ON w.user_id=q.id", userId);
        await using var reader = await cmd.ExecuteReaderAsync();
        await reader.ReadAsync();
        // The user's own nickname comes first, then the account's, then an empty string.
        var nickname = reader.IsDBNull(0) ? (reader.IsDBNull(2) ? "" : reader.GetString(2)) : reader.GetString(0);
        var avatar = reader.IsDBNull(1) ? "" : reader.GetString(1);
        return new Profile(userId, nickname, avatar, reader.IsDBNull(3) ? null : reader.GetString(3));
    }

    /// <summary>
    /// One transaction that changes a user's money. It starts by locking the user's row (made
    /// first when missing); every other change of that user, in any instance, waits there.
    /// </summary>
    private Task<T> WriteAsync<T>(string userId, long nowMs, Func<NpgsqlConnection, NpgsqlTransaction, UserRow, Task<T>> work) =>
        InTransactionAsync(async (c, tx) =>
        {
            // The column order is the one UserAsync reads by position.
            const string lockUser = "SELECT balance_fen, unlock_credits, reported_level FROM users WHERE user_id=$1 FOR UPDATE";
            var user = await UserAsync(Cmd(c, tx, lockUser, userId));
            if (user is null)
            {
                // Another instance may be making the same row: the insert then waits for it and
                // does nothing, and the second select locks whichever row is there.
                await Cmd(c, tx, "INSERT INTO users(user_id, created_ms) VALUES($1, $2) ON CONFLICT DO NOTHING", userId, nowMs).ExecuteNonQueryAsync();
                user = await UserAsync(Cmd(c, tx, lockUser, userId));
            }
            // Work must compute from this row: it was read under the lock and holds the current
            // balance.
            return await work(c, tx, user!.Value);
        });

    /// <summary>Runs <paramref name="work"/> as one transaction; a deadlock or a lost race runs it again.</summary>
    private async Task<T> InTransactionAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work)
    {
        // Each attempt runs the work from the start on a newly taken connection, so the work must
        // keep no state outside the database.
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await _source.OpenConnectionAsync();
            try
            {
                // Under read committed each statement sees what was committed before it, so a row
                // read after waiting for its lock is up to date.
                await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);
                var result = await work(c, tx);
                // A failure here with any other error, such as a lost link, is not retried: the
                // commit may have gone through, and a second run could pay twice.
                await tx.CommitAsync();
                return result;
            }
            catch (PostgresException e) when (attempt < MaxAttempts && e.SqlState is PostgresErrorCodes.SerializationFailure
                                                  or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation)
            {
                // Rolled back when the transaction is disposed; nothing of it was committed.
            }
            catch (Exception e) when (LeavesConnectionUnsure(e))
            {
                // Clears the whole pool, not just this connection. The last attempt also ends here
                // when its conflict is no longer retried.
                _source.Clear();
                throw;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pooled connection, each statement in a transaction of
    /// its own (reads, and writes of one statement). After a failure the connection may be in a state
    /// nobody knows: the pool is cleared, so it is closed instead of handed to the next player.
    /// </summary>
    private async Task<T> OnConnectionAsync<T>(Func<NpgsqlConnection, Task<T>> work)
    {
        await using var c = await _source.OpenConnectionAsync();
        try
        {
            // Awaited inside the try, so a failure is caught here and the connection is not
            // returned while the work still runs.
            return await work(c);
        }
        catch (Exception e) when (LeavesConnectionUnsure(e))
        {
            _source.Clear();
            throw;
        }
    }

    /// <summary>
    /// Whether the connection may be unfit for the next command. A broken link or a protocol
    /// surprise may leave it anywhere; even an error answer may (a statement the driver prepared
    /// on its own that failed at binding leaves the driver's idea of the connection wrong), so
    /// only a refusal made here before sending counts as harmless.
    /// </summary>
    private static bool LeavesConnectionUnsure(Exception e) => e is not (ArgumentException or OperationCanceledException);

    /// <summary>
    /// Writes the balance as a fixed value, not a difference, so it is only right while the caller
    /// holds the row lock and computed from the locked row; otherwise it would wipe out a change
    /// made in between.
    /// </summary>
    private static Task SetBalanceAsync(NpgsqlConnection c, NpgsqlTransaction tx, string userId, long balanceFen) =>
        Cmd(c, tx, "UPDATE users SET balance_fen=$2 WHERE user_id=$1", userId, balanceFen).ExecuteNonQueryAsync();

    /// <summary>
    /// Builds the sign-in state from two tables. The transaction is null for a plain read and must
    /// be passed when called inside one.
    /// </summary>
    private static async Task<SigninView> SigninAsync(NpgsqlConnection c, NpgsqlTransaction? tx, string userId)
    {
        // The table holds a day once per user, so this counts distinct days with a credited video,
        // not videos.
        var logins = (int)(await Long(Cmd(c, tx, "SELECT count(*) FROM video_days WHERE user_id=$1", userId)) ?? 0);
        var claimed = new HashSet<int>();
        await using var cmd = Cmd(c, tx, "SELECT item_id FROM signin_claims WHERE user_id=$1", userId);
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) claimed.Add(reader.GetInt32(0));
        return new SigninView(logins, claimed);
    }

    /// <summary>
    /// Takes over the command and disposes it. Null means no such user, which WriteAsync takes as
    /// the sign to create one.
    /// </summary>
    private static async Task<UserRow?> UserAsync(NpgsqlCommand cmd)
    {
        await using (cmd)
        {
            await using var reader = await cmd.ExecuteReaderAsync();
            return await reader.ReadAsync() ? new UserRow(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2)) : null;
        }
    }

    /// <summary>
    /// Reads user_id, openid and nickname by position, so each query passed in must select them in
    /// that order.
    /// </summary>
    private static async Task<WeChatAccount?> AccountAsync(NpgsqlCommand cmd)
    {
        await using (cmd)
        {
            await using var reader = await cmd.ExecuteReaderAsync();
            return await reader.ReadAsync() ? new WeChatAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
        }
    }

    /// <summary>
    /// Gives null both for no row and for an SQL NULL, leaving the fallback to the caller; it
    /// disposes the command.
    /// </summary>
    private static async Task<long?> Long(NpgsqlCommand cmd)
    {
        await using (cmd)
        {
            var value = await cmd.ExecuteScalarAsync();
            return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// No row and an SQL NULL both become null through the cast, which would also turn a value that
    /// is not text into null.
    /// </summary>
    private static async Task<string?> Text(NpgsqlCommand cmd)
    {
        await using (cmd) return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>Outside values only ever travel as parameters ($1, $2, …).</summary>
    private static NpgsqlCommand Cmd(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params object?[] args)
    {
        // PostgreSQL keeps no NUL in text; sent, it fails the statement at binding, which the
        // driver does not always recover from. Refused here, before anything is sent.
        foreach (var arg in args)
            if (arg is string text && text.Contains('\0'))
                throw new ArgumentException("Text with a NUL character cannot be stored.");
        var cmd = new NpgsqlCommand(sql, c, tx);
        // Parameters have no names, so their order counts: the first argument is $1. A null has to
        // be sent as DBNull.
        foreach (var arg in args) cmd.Parameters.Add(new NpgsqlParameter { Value = arg ?? DBNull.Value });
        return cmd;
    }

    /// <summary>
    /// Closes the pool, so no method may be called afterwards.
    /// </summary>
    public void Dispose() => _source.Dispose();
}
