namespace Common;

// The statistics page's counters (StatCounters); their keys start with StatPrefix.
public sealed partial class CommonData
{
    public const string StatPrefix = StateKeys.StatPrefix;
    public const string StatPlaySecondsKey = StateKeys.StatPlaySeconds;
    public const string StatCoinsEarnedKey = StateKeys.StatCoinsEarned;
    public const string StatCoinsEarnedHighKey = StateKeys.StatCoinsEarnedHigh;
    public const string StatVideosKey = StateKeys.StatVideos;
    public const string StatRedEnvelopesKey = StateKeys.StatRedEnvelopes;
    public const string StatRedEnvelopeYuanKey = StateKeys.StatRedEnvelopeYuan;
    public const string StatWithdrawalsKey = StateKeys.StatWithdrawals;
    public const string StatWithdrawnYuanKey = StateKeys.StatWithdrawnYuan;
    public const string StatLevelReachedKey = StateKeys.StatLevelReached;
    public const string StatCoinRateKey = StateKeys.StatCoinRate;
    /// <summary>Followed by the local day "yyyy_MM_dd".</summary>
    public const string StatMergesDayPrefix = StateKeys.StatMergesDayPrefix;

    /// <summary>Coin-rate samples kept: one a minute for 24 hours of play.</summary>
    public const int CoinRateSamples = 24 * 60;

    public int GetStatPlaySeconds() => _stats.GetStatPlaySeconds();
    public void AddStatPlaySeconds(int seconds) => _stats.AddStatPlaySeconds(seconds);
    public long GetStatCoinsEarned() => _stats.GetStatCoinsEarned();
    public int GetStatVideos() => _stats.GetStatVideos();

    /// <summary>A rewarded video watched to its end.</summary>
    public void AddStatVideo() => _stats.AddStatVideo();

    public int GetStatRedEnvelopes() => _stats.GetStatRedEnvelopes();
    public decimal GetStatRedEnvelopeYuan() => _stats.GetStatRedEnvelopeYuan();

    /// <summary>A red envelope the server credited, with its amount in yuan (the server's text); nothing for no amount.</summary>
    public void AddStatRedEnvelope(string? amount) => _stats.AddStatRedEnvelope(amount);

    public int GetStatWithdrawals() => _stats.GetStatWithdrawals();
    public decimal GetStatWithdrawnYuan() => _stats.GetStatWithdrawnYuan();

    /// <summary>A withdrawal paid to WeChat; an amount that is not a sum of money still counts the withdrawal.</summary>
    public void AddStatWithdrawal(string? amount) => _stats.AddStatWithdrawal(amount);

    /// <summary>When the highest level was reached (game clock, ms); null when it was reached before this was kept.</summary>
    public long? GetStatLevelReachedAt() => _stats.GetStatLevelReachedAt();

    /// <summary>Merges on a local day (the game's clock).</summary>
    public int GetStatMerges(DateTime day) => _stats.GetStatMerges(day);

    /// <summary>The board's coins per second, oldest first, at most <see cref="CoinRateSamples"/>.</summary>
    public List<long> GetStatCoinRates() => _stats.GetStatCoinRates();

    /// <summary>Adds this minute's sample; the oldest beyond 24 hours of play drops out.</summary>
    public void AddStatCoinRate(long rate) => _stats.AddStatCoinRate(rate);
}
