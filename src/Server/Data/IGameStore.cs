namespace Server.Data;

internal readonly record struct UserRow(long BalanceFen, int UnlockCredits, int ReportedLevel);

internal readonly record struct Credit(bool Accepted, long AmountFen, long BalanceFen);

/// <summary>Paid; Repeated: this ad id was already credited; NotAnnounced: no completed video of this user has this id.</summary>
internal enum VideoStatus { Paid, Repeated, NotAnnounced }

/// <summary>New or Known (the same user's ad told again): recorded; OtherUser: the id belongs to someone else.</summary>
/// <summary>Paid; GateRewarded: this gate paid before; TokenSeen: this token was used before.</summary>
internal enum GateStatus { Paid, GateRewarded, TokenSeen }

internal enum AnnounceStatus { New, Known, OtherUser }

internal readonly record struct SigninView(int Logins, IReadOnlySet<int> Claimed);

internal enum ClaimStatus { Claimed, UnknownItem, DaysNotReached, AlreadyClaimed }

internal readonly record struct WithdrawalRow(long Id, long AmountFen, long CreatedMs, int State);

/// <summary>Repeated: a request id already paid, answered as its payout was; nothing moved this time.</summary>
internal enum TransferStatus { Done, Repeated, NotAuthorised, TooLittle }

internal readonly record struct TransferResult(TransferStatus Status, long AmountFen, long BalanceFen);

internal readonly record struct WeChatAccount(string UserId, string OpenId, string Nickname);

internal readonly record struct Profile(string UserId, string Nickname, string Avatar, string? OpenId);

/// <summary>
/// Every read and write of the server's state. A user without a row reads as a new user: zero
/// balance, no days, no records. Every change of money happens inside one transaction, and two
/// changes of one user's money never interleave, however many server instances share the store.
/// </summary>
internal interface IGameStore : ICloudStore, IDisposable
{
    ValueTask<long> ReadBalanceAsync(string userId);

    Task<UserRow> ReadUserAsync(string userId);

    /// <summary>
    /// A rewarded video's credit: only for an ad id that the SDK's back-end announced as watched by
    /// this user, and only once; the day counts for sign-in.
    /// </summary>
    Task<(VideoStatus Status, Credit Credit)> CreditVideoAsync(string userId, long adId, long nowMs, string day);

    /// <summary>Records a completed video of a user; an ad id belongs to one user only.</summary>
    Task<AnnounceStatus> AnnounceAdAsync(string userId, long adId, long nowMs);

    Task<Credit> CreditLevelUnlockAsync(string userId, long nowMs);

    /// <summary>Accepted the first time for an index of the guide, and the guide's amount is credited then.</summary>
    Task<Credit> GuideRewardAsync(string userId, int index, long nowMs);

    /// <summary>
    /// The reward of one answered question ("gate"); each gate pays once, and each token of the user
    /// is taken once (tokens older than <paramref name="forgetBeforeMs"/> are forgotten: they are refused as stale).
    /// </summary>
    Task<(GateStatus Status, Credit Credit)> CreditGateAsync(string userId, long gate, long tokenMs, long forgetBeforeMs, long nowMs);

    Task<long> ReportGateAsync(string userId, long gate, long nowMs);

    Task<int> ReportLevelAsync(string userId, int level, long nowMs);

    Task<SigninView> ReadSigninAsync(string userId);

    Task<(ClaimStatus Status, SigninView View, long AmountFen)> ClaimSigninAsync(string userId, int itemId, long nowMs);

    /// <summary>Newest first, at most <paramref name="limit"/> rows.</summary>
    Task<List<WithdrawalRow>> ReadWithdrawalsAsync(string userId, int limit);

    Task<long> WithdrawnFenAsync(string userId);

    /// <summary>
    /// Moves the withdrawable amount out of the balance and into the withdrawal log, both or
    /// neither. Only the WeChat account minted for this user may receive it. A request id pays
    /// at most once: a repeat gets the first payout's answer again and moves nothing.
    /// </summary>
    Task<TransferResult> TransferAsync(string userId, string openId, string? nickname, string? requestId, long nowMs);

    /// <summary>
    /// The user's WeChat account, made on first authorisation, and a fresh access token for it (kept
    /// as its hash), which replaces the one before.
    /// </summary>
    Task<WeChatAccount> AuthorizeAsync(string userId, string newOpenId, string newNickname, string tokenHash, long nowMs, long expiresMs);

    /// <summary>Null when the token (by its hash) is unknown, expired, or was issued for another open id.</summary>
    Task<WeChatAccount?> AccountForTokenAsync(string tokenHash, string openId, long nowMs);

    Task<bool> TokenKnownAsync(string tokenHash, long nowMs);

    Task<WeChatAccount?> AccountForOpenIdAsync(string openId);

    Task<Profile> RegisterAsync(string userId, string? nickname, string? avatar, long nowMs);

    Task<Profile> ReadProfileAsync(string userId);

    /// <summary>Completes when the store answers a query; throws (or is cancelled) when it cannot.</summary>
    Task PingAsync(CancellationToken cancellationToken);
}
