/*
 * Pays rewards into user balances, moves balances out as withdrawals, and keeps the sign-in days,
 * WeChat accounts, tokens and profiles around them. A paying method runs as one _db.WriteAsync
 * lambda: it reads the balance, works out the amount, inserts a row whose primary key lets that
 * reward be paid once, and only then stores the new balance. The balance is written as an absolute
 * value, so the read and the write must stay in the same lambda. Each balance change is also
 * handed to SetBalanceOnCommit, because ReadBalanceAsync answers from the cache in _db.Balances.
 */
using Server.Rules;

namespace Server.Data;

/// <summary>
/// The server's state in one SQLite file, for one server process: every write goes through the
/// one database thread, which is what keeps two requests of a user from interleaving.
/// </summary>
internal sealed partial class SqliteStore : IGameStore
{
    private const string SelectUser =
        "SELECT balance_fen, unlock_credits, reported_level FROM users WHERE user_id=$p0;";
    /// <summary>
    /// Sets the balance to $p1 rather than adding to it, so the caller must have read the old
    /// balance in the same write. created_ms counts only when the row is new.
    /// </summary>
    private const string UpsertBalance =
        "INSERT INTO users(user_id, balance_fen, created_ms) VALUES($p0, $p1, $p2) " +
        "ON CONFLICT(user_id) DO UPDATE SET balance_fen=excluded.balance_fen;";
    /// <summary>
    /// Two scalar subqueries without a FROM give exactly one row; a missing user or ad shows as a
    /// null column, not as a missing row.
    /// </summary>
    private const string BalanceAndAdOwner =
        "SELECT (SELECT balance_fen FROM users WHERE user_id=$p0), (SELECT user_id FROM ad_views WHERE ad_id=$p1);";
    private const string CountDays = "SELECT count(*) FROM video_days WHERE user_id=$p0;";
    private const string SelectClaims = "SELECT item_id FROM signin_claims WHERE user_id=$p0;";

    private readonly Db _db;

    public SqliteStore(string path, long nowMs) => _db = new Db(path, nowMs);

    public int SchemaVersion => _db.SchemaVersion;

    /// <summary>
    /// The hot read (every home-panel refresh), served from the committed-balance cache. The
    /// database thread fills a missing entry and overwrites it after each commit, in order, so
    /// the cache always holds the last committed balance.
    /// </summary>
    public ValueTask<long> ReadBalanceAsync(string userId)
    {
        // A hit completes at once, without a task or a turn in the database queue.
        if (_db.Balances.TryGetValue(userId, out var cached)) return new(cached);
        return new(_db.ReadAsync(c =>
        {
            var stored = c.Long(c.Cmd("SELECT balance_fen FROM users WHERE user_id=$p0;", userId));
            if (stored is null) return 0L; // a new user: no row, and nothing cached for made-up ids
            // TryAdd leaves a balance that is already cached as it is.
            _db.Balances.TryAdd(userId, stored.Value);
            return stored.Value;
        }, oneStatement: true));
    }

    public Task<UserRow> ReadUserAsync(string userId) => _db.ReadAsync(c => User(c, userId), oneStatement: true);

    /// <summary>A rewarded video's credit: only for an ad id announced for this user, once; the day counts for sign-in.</summary>
    public Task<(VideoStatus Status, Credit Credit)> CreditVideoAsync(string userId, long adId, long nowMs, string day) => _db.WriteAsync(c =>
    {
        // The balance and the ad's owner in one statement: the writer runs every credit in turn.
        // The hot write: its statements go straight through SQLite's own calls.
        var read = c.Raw(BalanceAndAdOwner).Bind(0, userId).Bind(1, adId);
        // Declared outside the try because both values are used after the statement has been
        // reset.
        long balance;
        bool announced;
        try
        {
            // The result can be ignored: this query has a row for any user and ad id.
            read.First();
            balance = read.IsNull(0) ? 0 : read.Long(0);
            // The null test comes first, since an ad nobody announced has no text to compare. An
            // ad announced for another user counts as not announced.
            announced = !read.IsNull(1) && string.Equals(read.Text(1), userId, StringComparison.Ordinal);
        }
        finally
        {
            // First leaves the statement standing on its row, and SQLite refuses new bindings
            // until it is reset. The columns must therefore be read before this point.
            read.Reset();
        }
        if (!announced) return (VideoStatus.NotAnnounced, new Credit(false, 0, balance));
        var amount = RewardRules.VideoCredit(balance);
        // The key (user_id, ad_id) decides whether the ad was paid before: a repeat changes 0 rows
        // and returns before the balance is touched. The amount is worked out first because it is
        // stored in this row.
        var fresh = c.Raw("INSERT INTO ad_credits(user_id, ad_id, amount_fen, at_ms) VALUES($p0, $p1, $p2, $p3) ON CONFLICT DO NOTHING;")
            .Bind(0, userId).Bind(1, adId).Bind(2, amount).Bind(3, nowMs).Run();
        if (fresh == 0) return (VideoStatus.Repeated, new Credit(false, 0, balance));
        c.Raw(UpsertBalance).Bind(0, userId).Bind(1, balance + amount).Bind(2, nowMs).Run();
        // This path bypasses SetBalance, so it has to report the new balance to the cache itself;
        // without it ReadBalanceAsync would go on giving the old one.
        c.SetBalanceOnCommit(userId, balance + amount);
        // A second video on the same day adds no row, so counting the rows counts distinct days.
        c.Raw("INSERT INTO video_days(user_id, day) VALUES($p0, $p1) ON CONFLICT DO NOTHING;").Bind(0, userId).Bind(1, day).Run();
        return (VideoStatus.Paid, new Credit(true, amount, balance + amount));
    });

    public Task<AnnounceStatus> AnnounceAdAsync(string userId, long adId, long nowMs) => _db.WriteAsync(c =>
    {
        // ad_id alone is the key, so the first user to be announced keeps the ad. If A announces
        // ad 7 the answer is New, A again gets Known, and B gets OtherUser.
        var fresh = c.Run(c.Cmd("INSERT INTO ad_views(ad_id, user_id, at_ms) VALUES($p0, $p1, $p2) ON CONFLICT DO NOTHING;", adId, userId, nowMs));
        if (fresh == 1) return AnnounceStatus.New;
        var owner = c.Text(c.Cmd("SELECT user_id FROM ad_views WHERE ad_id=$p0;", adId));
        return string.Equals(owner, userId, StringComparison.Ordinal) ? AnnounceStatus.Known : AnnounceStatus.OtherUser;
    });

    public Task<Credit> CreditLevelUnlockAsync(string userId, long nowMs) => _db.WriteAsync(c =>
    {
        var user = User(c, userId);
        // A user without a row has 0 unlock credits and passes. The limit counts credits given,
        // not the amount paid.
        if (user.UnlockCredits >= RewardRules.MaxLevelUnlockCredits) return new Credit(false, 0, user.BalanceFen);
        var amount = RewardRules.Capped(user.BalanceFen, RewardRules.LevelUnlockFen);
        // A new row starts with 1 credit; on conflict the bare unlock_credits is the stored count,
        // so it goes up by one whatever amount Capped returned.
        c.Run(c.Cmd(
            "INSERT INTO users(user_id, balance_fen, unlock_credits, created_ms) VALUES($p0, $p1, 1, $p2) " +
            "ON CONFLICT(user_id) DO UPDATE SET balance_fen=excluded.balance_fen, unlock_credits=unlock_credits+1;",
            userId, user.BalanceFen + amount, nowMs));
        c.SetBalanceOnCommit(userId, user.BalanceFen + amount);
        return new Credit(true, amount, user.BalanceFen + amount);
    });

    /// <summary>True the first time for an index of the guide, and the guide's amount is credited then.</summary>
    public Task<Credit> GuideRewardAsync(string userId, int index, long nowMs)
    {
        // An index outside the guide is answered without touching the database, so the balance of
        // 0 in this answer is not the user's real one.
        if (index < RewardRules.GuideFirstIndex || index > RewardRules.GuideLastIndex) return Task.FromResult(new Credit(false, 0, 0));
        return _db.WriteAsync(c =>
        {
            var balance = User(c, userId).BalanceFen;
            var amount = RewardRules.Capped(balance, RewardRules.GuideFen);
            // The key (user_id, idx) makes each index pay once; 0 changed rows means it was paid
            // before.
            var fresh = c.Run(c.Cmd(
                "INSERT INTO guide_rewards(user_id, idx, amount_fen, at_ms) VALUES($p0, $p1, $p2, $p3) ON CONFLICT DO NOTHING;",
                userId, index, amount, nowMs));
            if (fresh == 0) return new Credit(false, 0, balance);
            SetBalance(c, userId, balance + amount, nowMs);
            return new Credit(true, amount, balance + amount);
        });
    }

    /// <summary>The reward of one answered question ("gate"); each gate pays once, each token is taken once.</summary>
    public Task<(GateStatus Status, Credit Credit)> CreditGateAsync(string userId, long gate, long tokenMs, long forgetBeforeMs, long nowMs) => _db.WriteAsync(c =>
    {
        var balance = User(c, userId).BalanceFen;
        // Tokens older than forgetBeforeMs are no longer remembered, so the caller must not pass a
        // tokenMs below that bound. Clearing them here keeps the user's rows few.
        c.Run(c.Cmd("DELETE FROM reward_tokens WHERE user_id=$p0 AND token_ms<$p1;", userId, forgetBeforeMs));
        // The token is recorded before the gate is checked, so it is used up even if the gate was
        // already paid. After gate 4 is paid with token 1000, gate 5 with token 1000 gives
        // TokenSeen, and gate 4 with token 2000 gives GateRewarded.
        var unseen = c.Run(c.Cmd(
            "INSERT INTO reward_tokens(user_id, token_ms, at_ms) VALUES($p0, $p1, $p2) ON CONFLICT DO NOTHING;", userId, tokenMs, nowMs));
        if (unseen == 0) return (GateStatus.TokenSeen, new Credit(false, 0, balance));
        var amount = RewardRules.VideoCredit(balance);
        var fresh = c.Run(c.Cmd(
            "INSERT INTO gate_rewards(user_id, gate, amount_fen, at_ms) VALUES($p0, $p1, $p2, $p3) ON CONFLICT DO NOTHING;",
            userId, gate, amount, nowMs));
        if (fresh == 0) return (GateStatus.GateRewarded, new Credit(false, 0, balance));
        SetBalance(c, userId, balance + amount, nowMs);
        return (GateStatus.Paid, new Credit(true, amount, balance + amount));
    });

    public Task<long> ReportGateAsync(string userId, long gate, long nowMs) => _db.WriteAsync(c =>
    {
        // Two-argument max keeps the highest gate reported: with 12 stored, a report of 9 leaves
        // 12.
        c.Run(c.Cmd(
            "INSERT INTO users(user_id, reported_gate, created_ms) VALUES($p0, $p1, $p2) " +
            "ON CONFLICT(user_id) DO UPDATE SET reported_gate=max(reported_gate, excluded.reported_gate);",
            userId, gate, nowMs));
        // Returns the highest gate on record, which may be above the one just reported.
        return c.Long(c.Cmd("SELECT reported_gate FROM users WHERE user_id=$p0;", userId)) ?? gate;
    });

    /// <summary>
    /// The result is the number of rows changed, not the level: a report below the stored level
    /// still updates the row with its old value and counts as 1.
    /// </summary>
    public Task<int> ReportLevelAsync(string userId, int level, long nowMs) => _db.WriteAsync(c => c.Run(c.Cmd(
        "INSERT INTO users(user_id, reported_level, created_ms) VALUES($p0, $p1, $p2) " +
        "ON CONFLICT(user_id) DO UPDATE SET reported_level=max(reported_level, excluded.reported_level);",
        userId, level, nowMs)));

    /// <summary>
    /// Takes two statements, the day count and the claims, so it does not pass oneStatement as the
    /// single-query reads do.
    /// </summary>
    public Task<SigninView> ReadSigninAsync(string userId) => _db.ReadAsync(c => Signin(c, userId));

    public Task<(ClaimStatus Status, SigninView View, long AmountFen)> ClaimSigninAsync(string userId, int itemId, long nowMs) => _db.WriteAsync(c =>
    {
        // The refusals below return this view as it is, since nothing has changed by then.
        var view = Signin(c, userId);
        var item = SigninPlan.Find(itemId);
        if (item is null) return (ClaimStatus.UnknownItem, view, 0L);
        if (view.Logins < item.TotalDays) return (ClaimStatus.DaysNotReached, view, 0L);
        if (view.Claimed.Contains(itemId)) return (ClaimStatus.AlreadyClaimed, view, 0L);
        var balance = User(c, userId).BalanceFen;
        var amount = RewardRules.Capped(balance, item.AwardFen);
        // No ON CONFLICT here: a repeat was already turned away by the Claimed test, and a
        // duplicate that got this far would fail on the primary key instead of paying again.
        c.Run(c.Cmd(
            "INSERT INTO signin_claims(user_id, item_id, amount_fen, at_ms) VALUES($p0, $p1, $p2, $p3);",
            userId, itemId, amount, nowMs));
        SetBalance(c, userId, balance + amount, nowMs);
        // Read again so that the returned view includes the claim just made.
        return (ClaimStatus.Claimed, Signin(c, userId), amount);
    });

    /// <summary>Newest first, at most <paramref name="limit"/> rows.</summary>
    public Task<List<WithdrawalRow>> ReadWithdrawalsAsync(string userId, int limit) => _db.ReadAsync(c =>
    {
        var rows = new List<WithdrawalRow>();
        // Ids come from AUTOINCREMENT, so descending id is newest first, and the index on
        // (user_id, id) serves both the filter and the order. SQLite takes a negative limit as no
        // limit.
        using var reader = c.Cmd(
            "SELECT id, amount_fen, created_ms, state FROM withdrawals WHERE user_id=$p0 ORDER BY id DESC LIMIT $p1;",
            userId, limit).ExecuteReader();
        while (reader.Read())
            rows.Add(new WithdrawalRow(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt32(3)));
        return rows;
    });

    /// <summary>
    /// sum over no rows is null, which coalesce turns into 0 for a user who never withdrew.
    /// </summary>
    public Task<long> WithdrawnFenAsync(string userId) =>
        _db.ReadAsync(c => c.Long(c.Cmd("SELECT coalesce(sum(amount_fen), 0) FROM withdrawals WHERE user_id=$p0;", userId)) ?? 0, oneStatement: true);

    /// <summary>
    /// Moves the withdrawable amount out of the balance and into the withdrawal log, both or
    /// neither. Only the WeChat account minted for this user may receive it. A request id pays
    /// at most once: a repeat gets the first payout's answer again and moves nothing.
    /// </summary>
    public Task<TransferResult> TransferAsync(string userId, string openId, string? nickname, string? requestId, long nowMs) => _db.WriteAsync(c =>
    {
        var known = c.Text(c.Cmd("SELECT openid FROM wechat_accounts WHERE user_id=$p0;", userId));
        var user = User(c, userId);
        // A user without an account has null here, which matches no open id.
        if (!string.Equals(known, openId, StringComparison.Ordinal))
            return new TransferResult(TransferStatus.NotAuthorised, 0, user.BalanceFen);
        // Looked up before the amount is worked out, because the first payout has already lowered
        // the balance. Without a request id a repeat cannot be recognised and counts as a new
        // transfer.
        if (requestId is not null)
        {
            using var reader = c.Cmd(
                "SELECT amount_fen, balance_fen FROM transfer_requests WHERE user_id=$p0 AND request_id=$p1;", userId, requestId).ExecuteReader();
            // Both figures are those stored with the first payout, so the balance may differ from
            // the present one.
            if (reader.Read()) return new TransferResult(TransferStatus.Repeated, reader.GetInt64(0), reader.GetInt64(1));
        }
        var level = WithdrawalPlan.KnownLevel(user.ReportedLevel);
        var amount = WithdrawalPlan.WithdrawableFen(user.BalanceFen, level);
        // Nothing is recorded for this refusal, so the same request id can be used again once the
        // balance has grown.
        if (amount < RewardRules.MinWithdrawalFen)
            return new TransferResult(TransferStatus.TooLittle, amount, user.BalanceFen);
        // The balance condition repeats what was just read, as a last guard: any result but one
        // changed row stops the transfer before it is logged.
        var moved = c.Run(c.Cmd(
            "UPDATE users SET balance_fen=balance_fen-$p1 WHERE user_id=$p0 AND balance_fen>=$p1;", userId, amount));
        if (moved != 1) throw new InvalidOperationException("Balance changed inside the write lock.");
        c.Run(c.Cmd(
            "INSERT INTO withdrawals(user_id, amount_fen, openid, nickname, state, created_ms) VALUES($p0, $p1, $p2, $p3, 1, $p4);",
            userId, amount, openId, nickname, nowMs));
        // last_insert_rowid() is the id of the withdrawal inserted just above. An insert into
        // another rowid table between the two would link the request to the wrong row.
        if (requestId is not null)
            c.Run(c.Cmd(
                "INSERT INTO transfer_requests(user_id, request_id, withdrawal_id, amount_fen, balance_fen) VALUES($p0, $p1, last_insert_rowid(), $p2, $p3);",
                userId, requestId, amount, user.BalanceFen - amount));
        c.SetBalanceOnCommit(userId, user.BalanceFen - amount);
        return new TransferResult(TransferStatus.Done, amount, user.BalanceFen - amount);
    });

    /// <summary>The user's WeChat account, made on first authorisation, and a fresh access token for it.</summary>
    public Task<WeChatAccount> AuthorizeAsync(string userId, string newOpenId, string newNickname, string token, long nowMs, long expiresMs) =>
        _db.WriteAsync(c =>
        {
            // A user who already has an account keeps it, and the new open id and nickname are
            // dropped.
            c.Run(c.Cmd(
                "INSERT INTO wechat_accounts(user_id, openid, nickname, created_ms) VALUES($p0, $p1, $p2, $p3) ON CONFLICT DO NOTHING;",
                userId, newOpenId, newNickname, nowMs));
            // Read back because the insert may have done nothing. newOpenId must not belong to
            // another user: openid is unique, so no row would be made and .Value would throw.
            var account = Account(c, "SELECT user_id, openid, nickname FROM wechat_accounts WHERE user_id=$p0;", userId)!.Value;
            // One token per account: authorising again replaces it, so no number of calls fills the disk.
            c.Run(c.Cmd("DELETE FROM wechat_tokens WHERE openid=$p0;", account.OpenId));
            // The token is stored exactly as passed, and the lookups below compare it the same
            // way, so all callers must pass the same hashed form.
            c.Run(c.Cmd("INSERT INTO wechat_tokens(token, openid, expires_ms) VALUES($p0, $p1, $p2);", token, account.OpenId, expiresMs));
            return account;
        });

    /// <summary>Null when the token is unknown, expired, or was issued for another open id.</summary>
    public Task<WeChatAccount?> AccountForTokenAsync(string token, string openId, long nowMs) => _db.ReadAsync(c =>
    {
        // A token is still good in the very millisecond it expires. An unknown or expired one
        // gives null, which fails the comparison below.
        var owner = c.Text(c.Cmd("SELECT openid FROM wechat_tokens WHERE token=$p0 AND expires_ms>=$p1;", token, nowMs));
        if (!string.Equals(owner, openId, StringComparison.Ordinal)) return null;
        return Account(c, "SELECT user_id, openid, nickname FROM wechat_accounts WHERE openid=$p0;", openId);
    });

    /// <summary>
    /// Tells only that the token is live, not whose it is; AccountForTokenAsync also checks the
    /// open id.
    /// </summary>
    public Task<bool> TokenKnownAsync(string token, long nowMs) =>
        _db.ReadAsync(c => c.Text(c.Cmd("SELECT openid FROM wechat_tokens WHERE token=$p0 AND expires_ms>=$p1;", token, nowMs)) is not null, oneStatement: true);

    public Task<WeChatAccount?> AccountForOpenIdAsync(string openId) =>
        _db.ReadAsync(c => Account(c, "SELECT user_id, openid, nickname FROM wechat_accounts WHERE openid=$p0;", openId), oneStatement: true);

    public Task<Profile> RegisterAsync(string userId, string? nickname, string? avatar, long nowMs) => _db.WriteAsync(c =>
    {
        // A null argument keeps the stored value, so a caller can change the nickname alone. A new
        // row gets its balance and counters from the column defaults.
        c.Run(c.Cmd(
            "INSERT INTO users(user_id, nickname, avatar, created_ms) VALUES($p0, $p1, $p2, $p3) " +
            "ON CONFLICT(user_id) DO UPDATE SET nickname=coalesce(excluded.nickname, nickname), avatar=coalesce(excluded.avatar, avatar);",
            userId, nickname, avatar, nowMs));
        return ReadProfile(c, userId);
    });

    public Task<Profile> ReadProfileAsync(string userId) => _db.ReadAsync(c => ReadProfile(c, userId), oneStatement: true);

    /// <summary>
    /// Cancelling ends only the caller's wait; the token is not passed to the read itself.
    /// </summary>
    public Task PingAsync(CancellationToken cancellationToken) =>
        _db.ReadAsync(c => c.Long(c.Cmd("SELECT count(*) FROM sqlite_master;"))).WaitAsync(cancellationToken);

    private static Profile ReadProfile(Conn c, string userId)
    {
        // The one-row subquery on the left of both joins gives a row even for an unknown user, so
        // Read needs no check. The user's own nickname wins over the WeChat one, and an empty
        // string stands for neither.
        using var reader = c.Cmd(
            "SELECT u.nickname, u.avatar, w.nickname, w.openid FROM (SELECT $p0 AS id) AS q " +
            "LEFT JOIN users u ON u.user_id=q.id LEFT JOIN wechat_accounts w ON w.user_id=q.id;", userId).ExecuteReader();
        reader.Read();
        var nickname = reader.IsDBNull(0) ? (reader.IsDBNull(2) ? "" : reader.GetString(2)) : reader.GetString(0);
        var avatar = reader.IsDBNull(1) ? "" : reader.GetString(1);
        return new Profile(userId, nickname, avatar, reader.IsDBNull(3) ? null : reader.GetString(3));
    }

    /// <summary>
    /// Keeps the stored and the cached balance in step. Call it only inside a write that has read
    /// the balance it builds on.
    /// </summary>
    private static void SetBalance(Conn c, string userId, long balanceFen, long nowMs)
    {
        c.Run(c.Cmd(UpsertBalance, userId, balanceFen, nowMs));
        c.SetBalanceOnCommit(userId, balanceFen);
    }

    /// <summary>
    /// A user without a row gets the default value, which callers take as a balance of 0 with no
    /// unlock credits, so a first reward needs no registration.
    /// </summary>
    private static UserRow User(Conn c, string userId)
    {
        using var reader = c.Cmd(SelectUser, userId).ExecuteReader();
        return reader.Read() ? new UserRow(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2)) : default;
    }

    private static SigninView Signin(Conn c, string userId)
    {
        // Logins are the days with a paid video, since only CreditVideoAsync adds to video_days.
        var logins = (int)(c.Long(c.Cmd(CountDays, userId)) ?? 0);
        var claimed = new HashSet<int>();
        using var reader = c.Cmd(SelectClaims, userId).ExecuteReader();
        while (reader.Read()) claimed.Add(reader.GetInt32(0));
        return new SigninView(logins, claimed);
    }

    /// <summary>
    /// The columns are read by position, so sql must select user_id, openid, nickname in that order
    /// and take key as its only parameter.
    /// </summary>
    private static WeChatAccount? Account(Conn c, string sql, string key)
    {
        using var reader = c.Cmd(sql, key).ExecuteReader();
        return reader.Read() ? new WeChatAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    public void Dispose() => _db.Dispose();
}
