using System.Text;

namespace Common;

/// <summary>
/// The statistics page's own counters, beside the game's: each is written by the action it counts
/// (a merge, a purchase's coins, a watched video, a credited red envelope, a paid withdrawal) or by
/// the once-a-minute sampler. Their keys start with <see cref="StateKeys.StatPrefix"/>; a stored value
/// that is damaged or absurd reads as empty, logged.
/// </summary>
internal sealed class StatCounters : StatePart
{
    public StatCounters(StateActions actions) : base(actions) { }

    private const int CoinRateSamples = CommonData.CoinRateSamples;

    // A sample is at most 19 digits and a comma; anything longer than the ring can be is damage.
    private const int MaxCoinRateText = CoinRateSamples * 20;
    private const decimal MaxYuan = 1_000_000_000_000m;

    // ---- counters ----

    public int GetStatPlaySeconds() => ReadCount(StateKeys.StatPlaySeconds);

    public void AddStatPlaySeconds(int seconds) => AddCount(StateKeys.StatPlaySeconds, Math.Max(0, seconds));

    // Two counts (billions and the rest), so the coin tick writes no new text.
    private const long Billion = 1_000_000_000;
    private static readonly long MaxCoinsEarned = int.MaxValue * Billion + (Billion - 1);

    public long GetStatCoinsEarned()
    {
        int high = ReadCount(StateKeys.StatCoinsEarnedHigh), low = ReadCount(StateKeys.StatCoinsEarned);
        if (low < Billion) return high * Billion + low;
        Log.Warn($"CommonData: {StateKeys.StatCoinsEarned} {low} is not below a billion, read as 0");
        return 0;
    }

    /// <summary>Counts the rise from <paramref name="before"/> to <paramref name="newBalance"/>; written with the balance.</summary>
    public void CountCoinsEarned(long before, long newBalance)
    {
        if (newBalance <= before) return;
        long gain = newBalance - before;
        long earned = GetStatCoinsEarned();
        earned = earned > MaxCoinsEarned - gain ? MaxCoinsEarned : earned + gain;
        Store.SetInt(StateKeys.StatCoinsEarnedHigh, (int)(earned / Billion));
        Store.SetInt(StateKeys.StatCoinsEarned, (int)(earned % Billion));
    }

    public int GetStatVideos() => ReadCount(StateKeys.StatVideos);

    /// <summary>A rewarded video watched to its end.</summary>
    public void AddStatVideo() => AddCount(StateKeys.StatVideos, 1);

    public int GetStatRedEnvelopes() => ReadCount(StateKeys.StatRedEnvelopes);

    public decimal GetStatRedEnvelopeYuan() => ReadYuan(StateKeys.StatRedEnvelopeYuan);

    /// <summary>A red envelope the server credited, with its amount in yuan (the server's text); nothing for no amount.</summary>
    public void AddStatRedEnvelope(string? amount)
    {
        if (!TryYuan(amount, out var yuan) || yuan <= 0) return;
        using (Actions.Begin("red envelope statistics"))
        {
            AddCount(StateKeys.StatRedEnvelopes, 1);
            AddYuan(StateKeys.StatRedEnvelopeYuan, yuan);
        }
    }

    public int GetStatWithdrawals() => ReadCount(StateKeys.StatWithdrawals);

    public decimal GetStatWithdrawnYuan() => ReadYuan(StateKeys.StatWithdrawnYuan);

    /// <summary>A withdrawal paid to WeChat; an amount that is not a sum of money still counts the withdrawal.</summary>
    public void AddStatWithdrawal(string? amount)
    {
        using (Actions.Begin("withdrawal statistics"))
        {
            AddCount(StateKeys.StatWithdrawals, 1);
            if (TryYuan(amount, out var yuan) && yuan > 0) AddYuan(StateKeys.StatWithdrawnYuan, yuan);
        }
    }

    /// <summary>When the highest level was reached (game clock, ms); null when it was reached before this was kept.</summary>
    public long? GetStatLevelReachedAt()
    {
        var text = Store.GetString(StateKeys.StatLevelReached, "");
        if (text.Length == 0) return null;
        if (TryParseLong(text, out var ms) && ms > 0) return ms;
        Log.Warn($"CommonData: {StateKeys.StatLevelReached} {Inbound.Quote(text)} is not a time, read as none");
        return null;
    }

    public void StampLevelReached() =>
        Store.SetString(StateKeys.StatLevelReached, TimeUtils.Timestamp().ToString(CultureInfo.InvariantCulture));

    // ---- merges by day ----

    private DateTime _statMergeKeyDay;
    private string? _statMergeKey;

    private string StatMergesKey(DateTime day)
    {
        if (_statMergeKey != null && day == _statMergeKeyDay) return _statMergeKey;
        var key = StateKeys.StatMergesDayPrefix + day.ToString("yyyy_MM_dd", CultureInfo.InvariantCulture);
        if (day == TimeUtils.LocalNow().Date)
        {
            _statMergeKey = key;
            _statMergeKeyDay = day;
        }
        return key;
    }

    /// <summary>Merges on a local day (the game's clock).</summary>
    public int GetStatMerges(DateTime day) => ReadCount(StatMergesKey(day.Date));

    // Counted under the day the merge happens on, whatever the day's cached count says.
    public void CountMerge()
    {
        var key = StatMergesKey(TimeUtils.LocalNow().Date);
        int n = ReadCount(key);
        Store.SetInt(key, n == int.MaxValue ? n : n + 1);
    }

    // ---- coins per second, one sample a minute ----

    /// <summary>The board's coins per second, oldest first, at most <see cref="CoinRateSamples"/>.</summary>
    public List<long> GetStatCoinRates()
    {
        var text = Store.GetString(StateKeys.StatCoinRate, "");
        var samples = new List<long>();
        if (text.Length == 0) return samples;
        if (text.Length <= MaxCoinRateText)
        {
            foreach (var part in text.Split(','))
            {
                if (!long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var v)) { samples.Clear(); break; }
                samples.Add(v);
            }
            if (samples.Count is > 0 and <= CoinRateSamples) return samples;
        }
        Log.Warn($"CommonData: {StateKeys.StatCoinRate} {Inbound.Quote(text)} is not a list of rates, read as empty");
        samples.Clear();
        return samples;
    }

    /// <summary>Adds this minute's sample; the oldest beyond 24 hours of play drops out.</summary>
    public void AddStatCoinRate(long rate)
    {
        var samples = GetStatCoinRates();
        samples.Add(Math.Max(0, rate));
        int skip = Math.Max(0, samples.Count - CoinRateSamples);
        var text = new StringBuilder(samples.Count * 4);
        for (int i = skip; i < samples.Count; i++)
        {
            if (i > skip) text.Append(',');
            text.Append(samples[i].ToString(CultureInfo.InvariantCulture));
        }
        Store.SetString(StateKeys.StatCoinRate, text.ToString());
        Commit();
    }

    // ---- helpers ----

    // A count that is not a non-negative int reads as 0.
    private static int ReadCount(string key)
    {
        if (!Store.TryGet(key, out var v)) return 0;
        if (v.Type == PrefType.Int && v.Int >= 0) return v.Int;
        Log.Warn($"CommonData: {key} is not a count ({v.Type} {Inbound.Quote(v.Boxed.ToString())}), read as 0");
        return 0;
    }

    private void AddCount(string key, int by)
    {
        int n = ReadCount(key);
        Store.SetInt(key, n > int.MaxValue - by ? int.MaxValue : n + by);
        Commit();
    }

    private static bool TryYuan(string? text, out decimal yuan)
    {
        yuan = 0;
        return text is { Length: > 0 and <= 24 }
            && decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out yuan)
            && yuan < MaxYuan;
    }

    private static decimal ReadYuan(string key)
    {
        var text = Store.GetString(key, "");
        if (text.Length == 0) return 0;
        if (TryYuan(text, out var yuan)) return yuan;
        Log.Warn($"CommonData: {key} {Inbound.Quote(text)} is not an amount, read as 0");
        return 0;
    }

    private void AddYuan(string key, decimal yuan)
    {
        var sum = Math.Min(ReadYuan(key) + yuan, MaxYuan - 0.01m);
        Store.SetString(key, sum.ToString("0.00##", CultureInfo.InvariantCulture));
        Commit();
    }
}
