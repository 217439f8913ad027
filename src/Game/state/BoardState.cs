namespace Common;

/// <summary>
/// The board as the save holds it: the twelve slots, purchases, the highest level and the levels
/// unlocked, the merges made, automatic merging's time left and the level report still to send.
/// </summary>
internal sealed class BoardState : StatePart
{
    private readonly Dictionary<int, SyntheticItem> _gameItems = new();
    private readonly ConfigTables _tables;
    private readonly StatCounters _stats;
    private int buyTimes;
    private int _currentLevel;
    private int _SynthesisTimes;
    private long _currentGenCoin;

    public BoardState(StateActions actions, ConfigTables tables, StatCounters stats) : base(actions)
    {
        _tables = tables;
        _stats = stats;
        ForgetCached();
        for (var n = 0; n < CommonData.MaxAnimal; n++)
        {
            var item = new SyntheticItem();
            ReadSlot(n, item);
            _gameItems[n] = item;
        }
    }

    public IReadOnlyDictionary<int, SyntheticItem> GameItems => _gameItems;

    /// <summary>The counters read lazily from the store: each is read again on its next use.</summary>
    public void ForgetCached()
    {
        buyTimes = -1;
        _SynthesisTimes = -1;
        _currentLevel = -1;
    }

    /// <summary>Reads every slot again from the store (after a failed save put it back).</summary>
    public void ReloadSlots()
    {
        for (var n = 0; n < CommonData.MaxAnimal; n++) ReadSlot(n, _gameItems[n]);
    }

    private static void ReadSlot(int n, SyntheticItem item)
    {
        item.Level = ReadSlotLevel(n);
        var spriteKey = StateKeys.SlotSprite(n);
        var sprite = Store.HasKey(spriteKey) ? Store.GetString(spriteKey) : null;
        if (!string.IsNullOrEmpty(sprite) && !Inbound.IsPictureName(sprite))
        {
            // A bad name would fail every frame's draw; the slot shows its standard picture instead.
            Log.Warn($"CommonData: {spriteKey} {Inbound.Quote(sprite)} is not a picture name, read as none");
            sprite = null;
        }
        item.SetSprite(sprite);
    }

    private static int ReadSlotLevel(int n)
    {
        var level = Store.GetInt(StateKeys.SlotLevel(n), 0);
        if (level is >= 0 and <= SyntheticItem.TopLevel) return level;
        // No fruit of this level exists; keeping it would break every lookup by level.
        Log.Warn($"CommonData: slot {n} holds level {level}, read as empty");
        return 0;
    }

    // ---- slots ----

    public void UpdateGameItemsData()
    {
        for (var n = 0; n < CommonData.MaxAnimal; n++)
        {
            var item = _gameItems[n];
            Store.SetInt(StateKeys.SlotLevel(n), item.Level);
            Store.SetString(StateKeys.SlotSprite(n), item.GetSprite() ?? "");
        }
        Commit();
    }

    public int GetCurrentSyntheticAreaMaxLevel()
    {
        var max = 1;
        foreach (var item in _gameItems.Values) max = Math.Max(max, item.Level);
        return max;
    }

    public long GetGenCoin(int level)
    {
        if (_tables.GenCoin.TryGetValue(level, out var rate)) return rate;
        Log.Warn($"CommonData: no coin rate for level {level}");
        return 0;
    }

    public long GetCurrentGenCoin() => _currentGenCoin;

    public void SetCurrentGenCoin(long price) => _currentGenCoin = price;

    // ---- purchases ----

    public int GetBuyTimes()
    {
        if (buyTimes == -1) buyTimes = Store.GetInt(StateKeys.BuyTimes, 0);
        return buyTimes;
    }

    public void SetBuyTimes(int times)
    {
        buyTimes = times;
        Store.SetInt(StateKeys.BuyTimes, times);
        Commit();
    }

    public void AddBuyTimes() => SetBuyTimes(GetBuyTimes() + 1);

    public int GetBuyLevelTimes(int level) => Store.GetInt(StateKeys.BuyLevelTimes(level), -1);

    public void AddBuyLevelTimes(int level)
    {
        Store.SetInt(StateKeys.BuyLevelTimes(level), GetBuyLevelTimes(level) + 1);
        Commit();
    }

    // ---- levels ----

    public int GetCurrentLevel()
    {
        if (_currentLevel == -1) _currentLevel = Store.GetInt(StateKeys.CurrentLevel, 1);
        return _currentLevel;
    }

    public void SetCurrentLevel(int level)
    {
        if (level <= GetCurrentLevel()) return;
        _currentLevel = level;
        Store.SetInt(StateKeys.CurrentLevel, level);
        _stats.StampLevelReached();
        Commit();
    }

    public bool GetItemUnlock(int level) => Store.GetInt(StateKeys.ItemUnlock(level), 0) != 0;

    public void SetItemUnlock(int level) => SetFlag(StateKeys.ItemUnlock(level), true);

    public int GetItemTotalAmount() => Store.GetInt(StateKeys.ItemAmount, 0);

    public void SetItemTotalAmount(int amount)
    {
        Store.SetInt(StateKeys.ItemAmount, amount);
        Commit();
    }

    public int GetUpdateLevel() => Store.GetInt(StateKeys.UpdateLevel, 0);

    public void SetUpdateLevel(int level)
    {
        Store.SetInt(StateKeys.UpdateLevel, level);
        Commit();
    }

    // ---- merges ----

    public int GetSynthesisTimes()
    {
        if (_SynthesisTimes == -1) _SynthesisTimes = Store.GetInt(StateKeys.SynthesisTimes, 0);
        return _SynthesisTimes;
    }

    public void AddSynthesisTimes()
    {
        _SynthesisTimes = GetSynthesisTimes() + 1;
        Store.SetInt(StateKeys.SynthesisTimes, _SynthesisTimes);
        _stats.CountMerge();
        Commit();
    }

    public int GetAutomaticSynthesisTime() => Store.GetInt(StateKeys.AutomaticSynthesisTime, 0);

    public void SetAutomaticSynthesisTime(int time)
    {
        Store.SetInt(StateKeys.AutomaticSynthesisTime, Math.Max(time, 0));
        Commit();
    }
}
