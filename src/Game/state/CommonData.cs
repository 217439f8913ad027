namespace Common;

/// <summary>
/// The one holder of the game's state, which the rest of the game calls: every stored value goes
/// through here. Each concern is a part of its own (wallet, board, daily counters, thaw task, flags,
/// identity, the memory-only session, the statistics counters); every key they use is listed in
/// <see cref="StateKeys"/>. The configuration tables and the board are loaded when it is first used.
/// </summary>
public sealed partial class CommonData
{
    // The one instance lives on its game (GameInstance), so games side by side each have their own.
    private static readonly object Padlock = new();

    public const int MaxAnimal = 12;
    public const string Coin = StateKeys.Coin;
    public const long InitCoin = 2000;
    public const string RedPacketClaimsKey = StateKeys.RedPacketClaims;

    private readonly StateActions _actions;
    private readonly ConfigTables _tables = new();
    private readonly StatCounters _stats;
    private readonly Wallet _wallet;
    private readonly BoardState _board;
    private readonly DailyCounters _daily;
    private readonly ThawState _thaw;
    private readonly StateFlags _flags;
    private readonly Identity _identity;
    private readonly UiSession _session = new();

    private CommonData()
    {
        _actions = new StateActions(ForgetCached);
        _stats = new StatCounters(_actions);
        _wallet = new Wallet(_actions, _stats);
        _daily = new DailyCounters(_actions);
        _board = new BoardState(_actions, _tables, _stats);
        _thaw = new ThawState(_actions);
        _flags = new StateFlags(_actions);
        _identity = new Identity(_actions);
        _tables.Load();
    }

    /// <summary>The current game's one instance, created on first use.</summary>
    public static CommonData GetInstance()
    {
        var game = GameInstance.Require();
        var instance = game.CommonData;
        if (instance != null) return instance;
        lock (Padlock)
        {
            return game.CommonData ??= new CommonData();
        }
    }

    /// <summary>Drops the current game's instance so the next use reloads the store and the tables (tests, a rebuilt scene).</summary>
    internal static void Reset()
    {
        var game = GameInstance.Require();
        lock (Padlock) game.CommonData = null;
    }

    /// <summary>After a failed save: every part reads its values again from what the disk holds.</summary>
    private void ForgetCached()
    {
        _wallet.ForgetCached();
        _board.ForgetCached();
        _daily.ForgetCached();
        _identity.ForgetCached();
        _board.ReloadSlots();
    }

    // ---- configuration tables ----

    /// <summary>The fruit table by level (1..53).</summary>
    public IReadOnlyDictionary<int, ItemInfo> ItemInfos => _tables.ItemInfos;

    /// <summary>Purchase-price multiplier by highest level reached.</summary>
    public IReadOnlyDictionary<int, int> ItemProce => _tables.ItemProce;

    /// <summary>Coins paid for recycling one fruit, by level.</summary>
    public IReadOnlyDictionary<int, long> recyclingPrice => _tables.RecyclingPrice;

    // ---- board ----

    public IReadOnlyDictionary<int, SyntheticItem> GameItems => _board.GameItems;
    public void UpdateGameItemsData() => _board.UpdateGameItemsData();
    public int GetCurrentSyntheticAreaMaxLevel() => _board.GetCurrentSyntheticAreaMaxLevel();
    public long GetGenCoin(int level) => _board.GetGenCoin(level);
    public long GetCurrentGenCoin() => _board.GetCurrentGenCoin();
    public void SetCurrentGenCoin(long price) => _board.SetCurrentGenCoin(price);

    // ---- currencies ----

    public long GetCoin() => _wallet.GetCoin();
    public void SetCoin(long coin) => _wallet.SetCoin(coin);
    public void AddCoin(long coin) => _wallet.AddCoin(coin);
    public int GetRedEnvelope() => _wallet.GetRedEnvelope();
    public void SetRedEnvelope(int v) => _wallet.SetRedEnvelope(v);
    public int GetIngots() => _wallet.GetIngots();
    public void SetIngots(int v) => _wallet.SetIngots(v);
    public float getLIngots() => _wallet.GetLIngots();
    public void addLIngots(float r) => _wallet.AddLIngots(r);
    public string GetTotalRedPacket() => _wallet.GetTotalRedPacket();

    /// <summary>Stores the server's balance text; anything but a short decimal is refused (false).</summary>
    public bool SetTotalRedPacket(string totalRedPacket) => _wallet.SetTotalRedPacket(totalRedPacket);

    // ---- purchases, levels and merges ----

    public int GetBuyTimes() => _board.GetBuyTimes();
    public void SetBuyTimes(int times) => _board.SetBuyTimes(times);
    public void AddBuyTimes() => _board.AddBuyTimes();
    public int GetBuyLevelTimes(int level) => _board.GetBuyLevelTimes(level);
    public void AddBuyLevelTimes(int level) => _board.AddBuyLevelTimes(level);
    public int GetCurrentLevel() => _board.GetCurrentLevel();
    public void SetCurrentLevel(int level) => _board.SetCurrentLevel(level);
    public bool IsItemUnlock(int i) => GetCurrentLevel() >= i;
    public bool GetItemUnlock(int level) => _board.GetItemUnlock(level);
    public void SetItemUnlock(int level) => _board.SetItemUnlock(level);
    public int GetItemTotalAmount() => _board.GetItemTotalAmount();
    public void SetItemTotalAmount(int amount) => _board.SetItemTotalAmount(amount);
    public int GetSynthesisTimes() => _board.GetSynthesisTimes();
    public void AddSynthesisTimes() => _board.AddSynthesisTimes();
    public int GetCurrentDaySynthesisTimes() => _daily.GetCurrentDaySynthesisTimes();
    public void AddCurrentDaySynthesisTimes() => _daily.AddCurrentDaySynthesisTimes();
    public int GetAutomaticSynthesisTime() => _board.GetAutomaticSynthesisTime();
    public void SetAutomaticSynthesisTime(int time) => _board.SetAutomaticSynthesisTime(time);
    public int GetAutomaticSynthesisTimes() => _daily.GetAutomaticSynthesisTimes();
    public void SetAutomaticSynthesisTimes(int times) => _daily.SetAutomaticSynthesisTimes(times);
    public int GetUpdateLevel() => _board.GetUpdateLevel();
    public void SetUpdateLevel(int level) => _board.SetUpdateLevel(level);

    // ---- daily and reward counters ----

    public int GetTurntableTimes() => _daily.GetTurntableTimes();
    public void SetTurntableTimes(int times) => _daily.SetTurntableTimes(times);
    public int GetTreasureChestTimes() => _daily.GetTreasureChestTimes();
    public void SetTreasureChestTimes(int times) => _daily.SetTreasureChestTimes(times);
    public int GetCurrentDayRewardedVideoTimes() => _daily.GetCurrentDayRewardedVideoTimes();
    public void AddCurrentDayRewardedVideoTimes() => _daily.AddCurrentDayRewardedVideoTimes();
    public int GetRewardTimes() => _daily.GetRewardTimes();
    public void AddRewardTimes() => _daily.AddRewardTimes();
    public int Get38LotteryTimes() => _daily.Get38LotteryTimes();

    /// <summary>Counts a dividend draw; runs inside the draw's action (outside one a debug build throws).</summary>
    public void Add38LotteryTimes() => _daily.Add38LotteryTimes();

    public int GetXYZPTimes() => _daily.GetXYZPTimes();
    public void SetXYZPTimes(int times) => _daily.SetXYZPTimes(times);

    // ---- thaw task ----

    public long getThawEndTime() => _thaw.GetThawEndTime();
    public float GetThawAmount() => _thaw.GetThawAmount();
    public void SetThawAmount(float amount) => _thaw.SetThawAmount(amount);
    public int GetDayThawTimes() => _thaw.GetDayThawTimes();

    /// <summary>Counts today's thaw video; runs inside the video's action (outside one a debug build throws).</summary>
    public void AddDayThawTimes() => _thaw.AddDayThawTimes();

    public int GetThawTimes() => _thaw.GetThawTimes();

    /// <summary>Counts a thaw video; runs inside the video's action (outside one a debug build throws).</summary>
    public void AddThawTimes() => _thaw.AddThawTimes();

    // ---- withdrawal ratio ----

    public bool GetShowRatioUI() => _flags.GetShowRatioUI();
    public void SetShowRatioUI(bool b) => _flags.SetShowRatioUI(b);
    public string GetOldRatio() => _flags.GetOldRatio();
    public void SetOldRatio(string ratio) => _flags.SetOldRatio(ratio);
    public string GetNewRatio() => _flags.GetNewRatio();
    public void SetNewRatio(string ratio) => _flags.SetNewRatio(ratio);

    // ---- withdrawal ----

    /// <summary>
    /// The withdrawal whose payout the SDK has not yet confirmed: its request id and the amount the
    /// screen showed when it was first tapped; null when none is open.
    /// </summary>
    public (string Id, string Amount)? GetPendingTransfer() => _wallet.GetPendingTransfer();
    public bool SetPendingTransfer(string id, string amount) => _wallet.SetPendingTransfer(id, amount);
    public void ClearPendingTransfer() => _wallet.ClearPendingTransfer();

    // Red-envelope requests not yet answered by the server, kept in the save as one JSON text.
    public string GetRedPacketClaims() => _wallet.GetRedPacketClaims();
    public void SetRedPacketClaims(string json) => _wallet.SetRedPacketClaims(json);

    // ---- guides and flags ----

    public bool GetGuide(int id) => _flags.GetGuide(id);
    public void SetGuide(int id) => _flags.SetGuide(id);
    public bool GetNewcomerGuide() => _flags.GetNewcomerGuide();
    public void SetNewcomerGuide() => _flags.SetNewcomerGuide();
    public bool IsFinger() => _flags.IsFinger();
    public void SetFinger() => _flags.SetFinger();
    public bool Get12() => _flags.Get12();
    public void Set12(bool f) => _flags.Set12(f);
    public bool IsEnabledMusic() => _flags.IsEnabledMusic();
    public void SetEnableMusic(bool enabled) => _flags.SetEnableMusic(enabled);
    public bool IsEnabledSoundEffect() => _flags.IsEnabledSoundEffect();
    public void SetEnabledSoundEffect(bool enabled) => _flags.SetEnabledSoundEffect(enabled);
    public int GetNextAdInterstitialfull() => _flags.GetNextAdInterstitialfull();
    public void SetNextAdInterstitialfull(int next) => _flags.SetNextAdInterstitialfull(next);

    /// <summary>The last on-line heartbeat as decimal milliseconds; "0" when there is none.</summary>
    public string GetOnLineTimestamp() => _flags.GetOnLineTimestamp();

    /// <summary>Stores the heartbeat; it never moves back (a clock set back keeps the later time).</summary>
    public void SetOnLineTimestamp(long nowSecond) => _flags.SetOnLineTimestamp(nowSecond);

    // ---- account ----

    public string getUserId() => _identity.GetUserId();
    public string GetWeChatOpenId() => _identity.GetWeChatOpenId();
    public void SetWeChatOpenId(string openId) => _identity.SetWeChatOpenId(openId);
    public string GetAvatar() => _identity.GetAvatar();
    public void SetAvatar(string headimgurl) => _identity.SetAvatar(headimgurl);
    public string GetNickname() => _identity.GetNickname();
    public void SetNickname(string nickname) => _identity.SetNickname(nickname);

    // ---- memory only ----

    public void SetCurrentUI(string? name) => _session.SetCurrentUI(name);
    public string? GetCurrentUI() => _session.GetCurrentUI();
    public void AddDialogEnterTimes() => _session.AddDialogEnterTimes();
    public void SetDialogEnterTimes(int r) => _session.SetDialogEnterTimes(r);
    public int GetDialogEnterTimes() => _session.GetDialogEnterTimes();
    public void SetNewUser(bool f) => _session.SetNewUser(f);
    public bool IsNewUser() => _session.IsNewUser();
    public void setAmount(string amount) => _session.SetAmount(amount);
    public string GetAmount() => _session.GetAmount();
    public void setIncome(string income) => _session.SetIncome(income);
    public string GetIncome() => _session.GetIncome();

    /// <summary>Deletes every key and saves; the running process keeps what it holds in memory.</summary>
    public void DeleteAll()
    {
        Platform.Store.DeleteAll();
        Platform.Store.Save();
    }
}
