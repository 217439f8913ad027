using System.Globalization;
using Engine;
using Engine.Storage;
using Script.Common;
using Script.Common.Sdk;
using Script.Common.Types;
using Script.Common.Utils;

namespace Common
{
    /// <summary>
    /// The one holder of the game's state: every persisted value goes through here, and the
    /// configuration tables and the board are loaded when it is first used.
    /// </summary>
    public sealed partial class CommonData
    {
        private readonly Dictionary<int, long> _genCoinConfig = new();
        private readonly Dictionary<int, ItemInfo> _itemInfos = new();
        private readonly Dictionary<int, int> _itemProce = new();
        private int _RedEnvelope;
        private int _Ingots;
        private int buyTimes;
        private readonly Dictionary<int, SyntheticItem> _gameItems = new();
        private readonly Dictionary<int, long> _recyclingPrice = new();
        private string? _currentUI;
        private int _currentLevel;
        private int _currentDayTurntableTimes;
        private long _currentGenCoin;
        private int _dialogEnterTimes;
        private bool _IsNewUser;
        private string _userId = "";
        private string _weChatOpenId = "";
        private string _avatar = "";
        private string _nickname = "";
        private int _SynthesisTimes;
        private int rewardTimes;
        private string _amount = "";
        private string _income = "";
        private int _CurrentDaySynthesisTimes;

        // The one instance lives on its game (GameInstance), so games side by side each have their own.
        private static readonly object Padlock = new();

        public const int MaxAnimal = 12;
        public const string Coin = "_COIN";
        public const long InitCoin = 2000;

        private const long ThawPeriodMs = 1_296_000_000;

        /// <summary>The fruit table by level (1..53).</summary>
        public IReadOnlyDictionary<int, ItemInfo> ItemInfos => _itemInfos;

        /// <summary>Purchase-price multiplier by highest level reached.</summary>
        public IReadOnlyDictionary<int, int> ItemProce => _itemProce;

        /// <summary>Coins paid for recycling one fruit, by level.</summary>
        public IReadOnlyDictionary<int, long> recyclingPrice => _recyclingPrice;

        public IReadOnlyDictionary<int, SyntheticItem> GameItems => _gameItems;

        private static PreferenceStore Store => Platform.Store;

        private static string Today => TimeUtils.Getyyyy_MM_dd();

        private CommonData()
        {
            ForgetCachedCounters();

            for (var n = 0; n < MaxAnimal; n++)
            {
                var item = new SyntheticItem();
                ReadSlot(n, item);
                _gameItems[n] = item;
            }

            ReadRecyclingPriceConfig();
            ReadGenCoinConfig();
            ReadItemInfoConfig();
            ReadItemPriceConfig();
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

        private static void ReadSlot(int n, SyntheticItem item)
        {
            item.Level = ReadSlotLevel(n);
            var spriteKey = SlotSpriteKeys[n];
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
            var level = Store.GetInt(SlotLevelKeys[n], 0);
            if (level is >= 0 and <= SyntheticItem.TopLevel) return level;
            // No fruit of this level exists; keeping it would break every lookup by level.
            Log.Warn($"CommonData: slot {n} holds level {level}, read as empty");
            return 0;
        }

        // ---- board ----

        // Every move writes the whole board: its keys are made once.
        private static readonly string[] SlotLevelKeys = Enumerable.Range(0, MaxAnimal).Select(n => "game_item_level" + n).ToArray();
        private static readonly string[] SlotSpriteKeys = Enumerable.Range(0, MaxAnimal).Select(n => "game_item_sprite_" + n).ToArray();

        public void UpdateGameItemsData()
        {
            for (var n = 0; n < MaxAnimal; n++)
            {
                var item = _gameItems[n];
                Store.SetInt(SlotLevelKeys[n], item.Level);
                Store.SetString(SlotSpriteKeys[n], item.GetSprite() ?? "");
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
            if (_genCoinConfig.TryGetValue(level, out var rate)) return rate;
            Log.Warn($"CommonData: no coin rate for level {level}");
            return 0;
        }

        public long GetCurrentGenCoin() => _currentGenCoin;

        public void SetCurrentGenCoin(long price) => _currentGenCoin = price;

        // ---- currencies ----

        public long GetCoin()
        {
            if (IsFirstRun())
            {
                using (BeginAction("first coins"))
                {
                    SetCoin(InitCoin);
                    Store.SetInt("_INIT", 1);
                }
            }
            var coin = ReadCoins();
            return coin < 0 ? 0 : coin;
        }

        // Only a missing or zero flag means a first run; a flag of another type is damage, not a new player.
        private static bool IsFirstRun()
        {
            if (!Store.TryGet("_INIT", out var flag)) return true;
            if (flag.Type == PrefType.Int) return flag.Int == 0;
            Log.Warn("CommonData: _INIT has type " + flag.Type + ", not a first run");
            return false;
        }

        private static long ReadCoins()
        {
            var text = Store.GetString(Coin, "0");
            if (TryParseLong(text, out var v)) return v;
            // A whole number too long for 64 bits saturates, as AddCoin does, rather than losing the balance.
            if (text.Length is > 0 and <= 400 && text.TrimStart('-').Length > 0 && text.TrimStart('-').All(char.IsAsciiDigit)
                && text.IndexOf('-', 1) < 0)
            {
                Log.Warn($"CommonData: {Coin} {Inbound.Quote(text)} is beyond 64 bits, read as the limit");
                return text[0] == '-' ? 0 : long.MaxValue;
            }
            Log.Warn($"CommonData: {Coin} {Inbound.Quote(text)} is not a number, read as 0");
            return 0;
        }

        public void SetCoin(long coin)
        {
            CountCoinsEarned(coin);
            Store.SetString(Coin, coin.ToString(CultureInfo.InvariantCulture));
            Commit();
        }

        public void AddCoin(long coin)
        {
            var current = GetCoin();
            long sum;
            try
            {
                sum = checked(current + coin);
            }
            catch (OverflowException)
            {
                // A wrapped sum would turn a huge balance negative, which reads as 0.
                sum = coin > 0 ? long.MaxValue : long.MinValue;
                Log.Warn("CommonData: coin balance saturated");
            }
            SetCoin(sum);
        }

        public int GetRedEnvelope()
        {
            if (_RedEnvelope == -1) _RedEnvelope = Store.GetInt("_RedEnvelope", 0);
            return _RedEnvelope;
        }

        public void SetRedEnvelope(int v)
        {
            if (v < 0) return;
            _RedEnvelope = v;
            Store.SetInt("_RedEnvelope", v);
            Commit();
        }

        public int GetIngots()
        {
            if (_Ingots == -1) _Ingots = Store.GetInt("_Ingots", 0);
            return _Ingots;
        }

        public void SetIngots(int v)
        {
            if (v < 0) return;
            _Ingots = v;
            Store.SetInt("_Ingots", v);
            Commit();
        }

        public float getLIngots() => Store.GetFloat("LIngots", 0);

        public void addLIngots(float r)
        {
            if (!float.IsFinite(r))
            {
                Log.Warn("CommonData: ingot credit " + r + " ignored");
                return;
            }
            var sum = getLIngots() + r;
            if (!float.IsFinite(sum)) { Log.Warn("CommonData: ingot total would overflow, kept"); return; }
            Store.SetFloat("LIngots", sum);
            Commit();
        }

        public string GetTotalRedPacket()
        {
            var v = Store.GetString("totalRedPacket", "");
            if (string.IsNullOrEmpty(v)) return "0";
            if (Inbound.IsAmount(v)) return v;
            Log.Warn($"CommonData: totalRedPacket {Inbound.Quote(v)} is not an amount, read as 0");
            return "0";
        }

        /// <summary>Stores the server's balance text; anything but a short decimal is refused (false).</summary>
        public bool SetTotalRedPacket(string totalRedPacket)
        {
            if (!Inbound.IsAmount(totalRedPacket))
            {
                Log.Warn($"CommonData: red-packet total {Inbound.Quote(totalRedPacket)} refused, not an amount");
                return false;
            }
            Store.SetString("totalRedPacket", totalRedPacket);
            Commit();
            return true;
        }

        // ---- purchases, levels and merges ----

        public int GetBuyTimes()
        {
            if (buyTimes == -1) buyTimes = Store.GetInt("_buy_times", 0);
            return buyTimes;
        }

        public void SetBuyTimes(int times)
        {
            buyTimes = times;
            Store.SetInt("_buy_times", times);
            Commit();
        }

        public void AddBuyTimes() => SetBuyTimes(GetBuyTimes() + 1);

        public int GetBuyLevelTimes(int level) => Store.GetInt(BuyLevelTimesKey(level), -1);

        // Read on every purchase and price shown: the keys of the levels there are, made once.
        private static readonly string[] BuyLevelTimesKeys = Enumerable.Range(0, SyntheticItem.TopLevel + 1).Select(l => "_BUY_LEVEL_TIMES_" + l).ToArray();
        private static string BuyLevelTimesKey(int level) =>
            level >= 0 && level < BuyLevelTimesKeys.Length ? BuyLevelTimesKeys[level] : "_BUY_LEVEL_TIMES_" + level;

        public void AddBuyLevelTimes(int level)
        {
            Store.SetInt(BuyLevelTimesKey(level), GetBuyLevelTimes(level) + 1);
            Commit();
        }

        public int GetCurrentLevel()
        {
            if (_currentLevel == -1) _currentLevel = Store.GetInt("_current_level", 1);
            return _currentLevel;
        }

        public void SetCurrentLevel(int level)
        {
            if (level <= GetCurrentLevel()) return;
            _currentLevel = level;
            Store.SetInt("_current_level", level);
            StampLevelReached();
            Commit();
        }

        public bool IsItemUnlock(int i) => GetCurrentLevel() >= i;

        public bool GetItemUnlock(int level) => Store.GetInt("_SYNTHETIC_ITEM_UNLOCK" + level, 0) != 0;

        public void SetItemUnlock(int level)
        {
            Store.SetInt("_SYNTHETIC_ITEM_UNLOCK" + level, 1);
            Commit();
        }

        public int GetItemTotalAmount() => Store.GetInt("_item_amount", 0);

        public void SetItemTotalAmount(int amount)
        {
            Store.SetInt("_item_amount", amount);
            Commit();
        }

        public int GetSynthesisTimes()
        {
            if (_SynthesisTimes == -1) _SynthesisTimes = Store.GetInt("_SynthesisTimes", 0);
            return _SynthesisTimes;
        }

        public void AddSynthesisTimes()
        {
            _SynthesisTimes = GetSynthesisTimes() + 1;
            Store.SetInt("_SynthesisTimes", _SynthesisTimes);
            CountMerge();
            Commit();
        }

        public int GetCurrentDaySynthesisTimes()
        {
            ForgetYesterday();
            if (_CurrentDaySynthesisTimes == -1)
                _CurrentDaySynthesisTimes = Store.GetInt(CachedDay + "_CurrentDaySynthesisTimes", 0);
            return _CurrentDaySynthesisTimes;
        }

        public void AddCurrentDaySynthesisTimes()
        {
            _CurrentDaySynthesisTimes = GetCurrentDaySynthesisTimes() + 1;
            Store.SetInt(CachedDay + "_CurrentDaySynthesisTimes", _CurrentDaySynthesisTimes);
            Commit();
        }

        public int GetAutomaticSynthesisTime() => Store.GetInt("automatic_synthesis_time", 0);

        public void SetAutomaticSynthesisTime(int time)
        {
            Store.SetInt("automatic_synthesis_time", Math.Max(time, 0));
            Commit();
        }

        public int GetAutomaticSynthesisTimes() => Store.GetInt("_automatic_synthesis_times_" + Today, 20);

        public void SetAutomaticSynthesisTimes(int times)
        {
            Store.SetInt("_automatic_synthesis_times_" + Today, Math.Max(times, 0));
            Commit();
        }

        public int GetUpdateLevel() => Store.GetInt("re_update_level", 0);

        public void SetUpdateLevel(int level)
        {
            Store.SetInt("re_update_level", level);
            Commit();
        }

        // ---- daily and reward counters ----

        // The day the cached daily counts belong to: a game running past midnight reads the new day's.
        // The cached counts and the keys they are written under use this one day.
        private DateTime _cachedDay;
        private string _cachedDayText = "";

        private string CachedDay => _cachedDayText;

        private void ForgetYesterday()
        {
            var day = TimeUtils.LocalNow().Date;
            if (day == _cachedDay && _cachedDayText.Length > 0) return;
            _cachedDay = day;
            _cachedDayText = day.ToString("yyyy_MM_dd", CultureInfo.InvariantCulture);
            _CurrentDaySynthesisTimes = -1;
            _currentDayTurntableTimes = -2;
        }

        public int GetTurntableTimes()
        {
            ForgetYesterday();
            if (_currentDayTurntableTimes == -2)
            {
                var v = Store.GetInt("_turntable_times_" + CachedDay, -1);
                _currentDayTurntableTimes = v == -1 ? 1 : v;
            }
            return _currentDayTurntableTimes;
        }

        public void SetTurntableTimes(int times)
        {
            ForgetYesterday();
            _currentDayTurntableTimes = times;
            Store.SetInt("_turntable_times_" + CachedDay, times);
            Commit();
        }

        public int GetTreasureChestTimes() => Store.GetInt(Today + "_GetTreasureChestTimes", 30);

        public void SetTreasureChestTimes(int times)
        {
            Store.SetInt(Today + "_GetTreasureChestTimes", times);
            Commit();
        }

        public int GetCurrentDayRewardedVideoTimes() => Store.GetInt(RewardedVideoKey(), 0);

        // The home screen reads today's count every second: the key is made again only when the day turns.
        private DateTime _videoKeyDay;
        private string? _videoKey;

        private string RewardedVideoKey()
        {
            var day = TimeUtils.LocalNow().Date;
            if (_videoKey == null || day != _videoKeyDay)
            {
                _videoKey = day.ToString("yyyy_MM_dd", CultureInfo.InvariantCulture) + "_rewarded_video";
                _videoKeyDay = day;
            }
            return _videoKey;
        }

        public void AddCurrentDayRewardedVideoTimes()
        {
            var key = RewardedVideoKey();
            Store.SetInt(key, Store.GetInt(key, 0) + 1);
            Commit();
        }

        public int GetRewardTimes()
        {
            if (rewardTimes == -1) rewardTimes = Store.GetInt("rewardTimes", 1);
            return rewardTimes;
        }

        public void AddRewardTimes()
        {
            rewardTimes = GetRewardTimes() + 1;
            Store.SetInt("rewardTimes", rewardTimes);
            Commit();
        }

        public int Get38LotteryTimes() => Store.GetInt("38_Lottery_Times", 0);

        public void Add38LotteryTimes() => Store.SetInt("38_Lottery_Times", Get38LotteryTimes() + 1);

        public int GetXYZPTimes() => Math.Max(Store.GetInt("_XYZP_TIMES", 0), 0);

        public void SetXYZPTimes(int times)
        {
            Store.SetInt("_XYZP_TIMES", Math.Max(times, 0));
            Commit();
        }

        // ---- thaw task ----

        public long getThawEndTime()
        {
            var text = Store.GetString("thaw_end_time", "");
            if (text.Length > 0)
            {
                if (TryParseLong(text, out var end)) return end;
                Log.Warn($"CommonData: thaw_end_time \"{text}\" is not a number, starting a new period");
            }
            var fresh = TimeUtils.Timestamp() + ThawPeriodMs;
            Store.SetString("thaw_end_time", fresh.ToString(CultureInfo.InvariantCulture));
            Commit();
            return fresh;
        }

        public float GetThawAmount() => Store.GetFloat("thaw_amount", 89.8f);

        public void SetThawAmount(float amount)
        {
            Store.SetFloat("thaw_amount", amount);
            Commit();
        }

        public int GetDayThawTimes() => Store.GetInt("Thaw_Times_" + Today, 0);

        public void AddDayThawTimes() => Store.SetInt("Thaw_Times_" + Today, GetDayThawTimes() + 1);

        public int GetThawTimes() => Store.GetInt("Thaw_Times", 0);

        public void AddThawTimes() => Store.SetInt("Thaw_Times", GetThawTimes() + 1);

        // ---- withdrawal ratio ----

        public bool GetShowRatioUI() => Store.GetInt("ShowRatioUI", 0) == 1;

        public void SetShowRatioUI(bool b)
        {
            Store.SetInt("ShowRatioUI", b ? 1 : 0);
            Commit();
        }

        public string GetOldRatio() => ReadChecked("OldRatio", "1.5", IsRatio);

        public void SetOldRatio(string ratio) => WriteChecked("OldRatio", ratio, IsRatio);

        public string GetNewRatio() => ReadChecked("NewRatio", "1.5", IsRatio);

        public void SetNewRatio(string ratio) => WriteChecked("NewRatio", ratio, IsRatio);

        // A ratio as the server shows it: "30%" on the withdrawal ladder, "1.5" before the first answer.
        private static bool IsRatio(string? s) => Inbound.IsRatio(s);

        // ---- withdrawal ----

        /// <summary>
        /// The withdrawal whose payout the SDK has not yet confirmed: its request id and the amount the
        /// screen showed when it was first tapped; null when none is open.
        /// </summary>
        public (string Id, string Amount)? GetPendingTransfer()
        {
            var id = ReadChecked("transfer_request_id", "", Inbound.IsId);
            if (id.Length == 0) return null;
            return (id, ReadChecked("transfer_request_amount", "", Inbound.IsAmount));
        }

        public bool SetPendingTransfer(string id, string amount)
        {
            if (!Inbound.IsId(id) || id.Length == 0 || !Inbound.IsAmount(amount))
            {
                Log.Warn($"CommonData: pending withdrawal {Inbound.Quote(id)} {Inbound.Quote(amount)} refused");
                return false;
            }
            Store.SetString("transfer_request_id", id);
            Store.SetString("transfer_request_amount", amount);
            Commit();
            return true;
        }

        public void ClearPendingTransfer()
        {
            Store.DeleteKey("transfer_request_id");
            Store.DeleteKey("transfer_request_amount");
            Commit();
        }

        // ---- guides and flags ----

        public bool GetGuide(int id) => Store.GetInt("_guide_" + id, -1) == 1;

        public void SetGuide(int id) => SetFlag("_guide_" + id, true);

        public bool GetNewcomerGuide() => Store.GetInt("newcomer_guide", 0) == 1;

        public void SetNewcomerGuide() => SetFlag("newcomer_guide", true);

        public bool IsFinger() => Store.GetInt("finger", 0) == 1;

        public void SetFinger() => SetFlag("finger", true);

        public bool Get12() => Store.GetInt("___12", 1) == 1;

        public void Set12(bool f) => SetFlag("___12", f);

        public bool IsEnabledMusic() => Store.GetInt("_ENABLED_MUSIC", 1) != 0;

        public void SetEnableMusic(bool enabled) => SetFlag("_ENABLED_MUSIC", enabled);

        public bool IsEnabledSoundEffect() => Store.GetInt("_ENABLED_SOUND_EFFECT", 1) != 0;

        public void SetEnabledSoundEffect(bool enabled) => SetFlag("_ENABLED_SOUND_EFFECT", enabled);

        public int GetNextAdInterstitialfull() => Store.GetInt("next_ad_interstitial_full", -1);

        public void SetNextAdInterstitialfull(int next)
        {
            Store.SetInt("next_ad_interstitial_full", next);
            Commit();
        }

        /// <summary>The last on-line heartbeat as decimal milliseconds; "0" when there is none.</summary>
        public string GetOnLineTimestamp()
        {
            var text = Store.GetString("on_line_time_timestamp", "0");
            if (TryParseLong(text, out _)) return text;
            Log.Warn($"CommonData: on_line_time_timestamp \"{text}\" is not a number, read as 0");
            return "0";
        }

        /// <summary>Stores the heartbeat; it never moves back (a clock set back keeps the later time).</summary>
        public void SetOnLineTimestamp(long nowSecond)
        {
            long beat = Math.Max(nowSecond, TimeUtils.ClockFloor());
            Store.SetString("on_line_time_timestamp", beat.ToString(CultureInfo.InvariantCulture));
            TimeUtils.RaiseClockFloor(beat);
            Commit();
        }

        // ---- account ----

        public string getUserId()
        {
            if (Platform.IsEditor) return Platform.Settings.EditorTestUserId;
            if (string.IsNullOrEmpty(_userId)) _userId = ReadChecked("_user_id", "", Inbound.IsId);
            // The device's id is remembered for this run only, never stored.
            if (string.IsNullOrEmpty(_userId))
            {
                var id = SdkClient.GetInstance().GetParamsSync(SdkClient.GET_USER_ID) ?? "";
                if (Inbound.IsId(id)) _userId = id;
                else Log.Warn($"CommonData: the device's user id {Inbound.Quote(id)} refused");
            }
            return _userId;
        }

        public string GetWeChatOpenId()
        {
            if (string.IsNullOrEmpty(_weChatOpenId)) _weChatOpenId = ReadChecked("_weChatOpenId", "", Inbound.IsId);
            return _weChatOpenId;
        }

        public void SetWeChatOpenId(string openId)
        {
            if (WriteChecked("_weChatOpenId", openId ?? "", s => s.Length == 0 || Inbound.IsId(s))) _weChatOpenId = openId ?? "";
        }

        public string GetAvatar()
        {
            if (Platform.IsEditor) return Platform.Settings.EditorAvatarUrl;
            if (string.IsNullOrEmpty(_avatar)) _avatar = ReadChecked("_avatar", "", Inbound.IsPictureUrl);
            return _avatar;
        }

        public void SetAvatar(string headimgurl)
        {
            if (WriteChecked("_avatar", headimgurl ?? "", s => s.Length == 0 || Inbound.IsPictureUrl(s))) _avatar = headimgurl ?? "";
        }

        public string GetNickname()
        {
            if (string.IsNullOrEmpty(_nickname)) _nickname = ReadChecked("_nickname", "", s => Inbound.IsLine(s));
            return _nickname;
        }

        public void SetNickname(string nickname)
        {
            if (WriteChecked("_nickname", nickname ?? "", s => Inbound.IsLine(s))) _nickname = nickname ?? "";
        }

        // ---- memory only ----

        public void SetCurrentUI(string? name) => _currentUI = name;

        public string? GetCurrentUI() => _currentUI;

        public void AddDialogEnterTimes() => _dialogEnterTimes++;

        public void SetDialogEnterTimes(int r) => _dialogEnterTimes = r;

        public int GetDialogEnterTimes() => _dialogEnterTimes;

        public void SetNewUser(bool f) => _IsNewUser = f;

        public bool IsNewUser() => _IsNewUser;

        public void setAmount(string amount) => _amount = amount;

        public string GetAmount() => _amount;

        public void setIncome(string income) => _income = income;

        public string GetIncome() => _income;

        /// <summary>Deletes every key and saves; the running process keeps what it holds in memory.</summary>
        public void DeleteAll()
        {
            Store.DeleteAll();
            Store.Save();
        }

        // ---- helpers ----

        private void SetFlag(string key, bool on)
        {
            Store.SetInt(key, on ? 1 : 0);
            Commit();
        }

        /// <summary>A stored text that fails its check reads as the default (logged).</summary>
        private static string ReadChecked(string key, string fallback, Func<string, bool> check)
        {
            var v = Store.GetString(key, fallback);
            if (v == fallback || check(v)) return v;
            Log.Warn($"CommonData: {key} {Inbound.Quote(v)} fails its check, read as {Inbound.Quote(fallback)}");
            return fallback;
        }

        /// <summary>Stores a text from outside only if it passes its check; false (logged) when refused.</summary>
        private bool WriteChecked(string key, string value, Func<string, bool> check)
        {
            if (!check(value))
            {
                Log.Warn($"CommonData: {key} {Inbound.Quote(value)} refused");
                return false;
            }
            Store.SetString(key, value);
            Commit();
            return true;
        }

        private static long ReadLong(string key, long fallback)
        {
            var text = Store.GetString(key, fallback.ToString(CultureInfo.InvariantCulture));
            if (TryParseLong(text, out var v)) return v;
            Log.Warn($"CommonData: {key} \"{text}\" is not a number, read as {fallback}");
            return fallback;
        }

        private static bool TryParseLong(string text, out long value) =>
            long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
