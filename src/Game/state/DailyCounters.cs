namespace Common;

/// <summary>
/// The counts that start again every local day (merges, wheel turns, treasure chests, videos,
/// automatic-merge purchases), with the day their cached values belong to, and the lifetime
/// reward counters beside them.
/// </summary>
internal sealed class DailyCounters : StatePart
{
    private int _currentDayTurntableTimes;
    private int _CurrentDaySynthesisTimes;
    private int rewardTimes;

    public DailyCounters(StateActions actions) : base(actions) => ForgetCached();

    private static string Today => TimeUtils.Getyyyy_MM_dd();

    /// <summary>The counters read lazily from the store: each is read again on its next use.</summary>
    public void ForgetCached()
    {
        rewardTimes = -1;
        _CurrentDaySynthesisTimes = -1;
        _currentDayTurntableTimes = -2;
    }

    // ---- the day of the cached counts ----

    // The day the cached daily counts belong to: a game running past midnight reads the new day's.
    // The cached counts and the keys they are written under use this one day.
    private DateTime _cachedDay;
    private string _cachedDayText = "";
    private string _daySynthesisKey = "";
    private string _turntableKey = "";

    private void ForgetYesterday()
    {
        var day = TimeUtils.LocalNow().Date;
        if (day == _cachedDay && _cachedDayText.Length > 0) return;
        _cachedDay = day;
        _cachedDayText = day.ToString("yyyy_MM_dd", CultureInfo.InvariantCulture);
        _daySynthesisKey = StateKeys.DaySynthesisTimes(_cachedDayText);
        _turntableKey = StateKeys.TurntableTimes(_cachedDayText);
        _CurrentDaySynthesisTimes = -1;
        _currentDayTurntableTimes = -2;
    }

    // ---- merges today ----

    public int GetCurrentDaySynthesisTimes()
    {
        ForgetYesterday();
        if (_CurrentDaySynthesisTimes == -1)
            _CurrentDaySynthesisTimes = Store.GetInt(_daySynthesisKey, 0);
        return _CurrentDaySynthesisTimes;
    }

    public void AddCurrentDaySynthesisTimes()
    {
        _CurrentDaySynthesisTimes = GetCurrentDaySynthesisTimes() + 1;
        Store.SetInt(_daySynthesisKey, _CurrentDaySynthesisTimes);
        Commit();
    }

    // ---- wheel, chest, automatic merging ----

    public int GetTurntableTimes()
    {
        ForgetYesterday();
        if (_currentDayTurntableTimes == -2)
        {
            var v = Store.GetInt(_turntableKey, -1);
            _currentDayTurntableTimes = v == -1 ? 1 : v;
        }
        return _currentDayTurntableTimes;
    }

    public void SetTurntableTimes(int times)
    {
        ForgetYesterday();
        _currentDayTurntableTimes = times;
        Store.SetInt(_turntableKey, times);
        Commit();
    }

    public int GetTreasureChestTimes() => Store.GetInt(StateKeys.TreasureChestTimes(Today), 30);

    public void SetTreasureChestTimes(int times)
    {
        Store.SetInt(StateKeys.TreasureChestTimes(Today), times);
        Commit();
    }

    public int GetAutomaticSynthesisTimes() => Store.GetInt(StateKeys.AutomaticSynthesisTimes(Today), 20);

    public void SetAutomaticSynthesisTimes(int times)
    {
        Store.SetInt(StateKeys.AutomaticSynthesisTimes(Today), Math.Max(times, 0));
        Commit();
    }

    // ---- rewarded videos today ----

    // The home screen reads today's count every second: the key is made again only when the day turns.
    private DateTime _videoKeyDay;
    private string? _videoKey;

    private string RewardedVideoKey()
    {
        var day = TimeUtils.LocalNow().Date;
        if (_videoKey == null || day != _videoKeyDay)
        {
            _videoKey = StateKeys.RewardedVideo(day.ToString("yyyy_MM_dd", CultureInfo.InvariantCulture));
            _videoKeyDay = day;
        }
        return _videoKey;
    }

    public int GetCurrentDayRewardedVideoTimes() => Store.GetInt(RewardedVideoKey(), 0);

    public void AddCurrentDayRewardedVideoTimes()
    {
        var key = RewardedVideoKey();
        Store.SetInt(key, Store.GetInt(key, 0) + 1);
        Commit();
    }

    // ---- lifetime reward counters ----

    public int GetRewardTimes()
    {
        if (rewardTimes == -1) rewardTimes = Store.GetInt(StateKeys.RewardTimes, 1);
        return rewardTimes;
    }

    public void AddRewardTimes()
    {
        rewardTimes = GetRewardTimes() + 1;
        Store.SetInt(StateKeys.RewardTimes, rewardTimes);
        Commit();
    }

    public int Get38LotteryTimes() => Store.GetInt(StateKeys.LotteryTimes38, 0);

    /// <summary>Counts a dividend draw; it belongs to the draw's action.</summary>
    public void Add38LotteryTimes()
    {
        Actions.RequireAction(nameof(CommonData.Add38LotteryTimes));
        Store.SetInt(StateKeys.LotteryTimes38, Get38LotteryTimes() + 1);
        Commit();
    }

    public int GetXYZPTimes() => Math.Max(Store.GetInt(StateKeys.XyzpTimes, 0), 0);

    public void SetXYZPTimes(int times)
    {
        Store.SetInt(StateKeys.XyzpTimes, Math.Max(times, 0));
        Commit();
    }
}
