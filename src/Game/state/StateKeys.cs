/*
 * Names the save's keys, forms the numbered and dated ones, and tells whether a given text is such
 * a key. Constants hold the bare texts, All pairs the stored ones with a Shape saying where a
 * number or day goes, and IsKnown tries a key against those rows. The builders make the same forms
 * in the other direction, so a builder and its row must change together, and a new key needs a row
 * or IsKnown refuses it. Slot and level keys come from arrays filled once by Numbered and picked
 * by Pick; the other builders join strings on each call.
 */
namespace Common;

/// <summary>
/// Every key the game keeps in the save, and the builders of the keys that carry a slot, a level or
/// a day. The texts are what players' saves already hold: a changed text loses their value.
/// </summary>
public static class StateKeys
{
    // ---- wallet ----
    public const string Coin = "_COIN";
    public const string Init = "_INIT";
    public const string RedEnvelope = "_RedEnvelope";
    public const string Ingots = "_Ingots";
    public const string LIngots = "LIngots";
    public const string TotalRedPacket = "totalRedPacket";
    public const string TransferRequestId = "transfer_request_id";
    public const string TransferRequestAmount = "transfer_request_amount";
    public const string RedPacketClaims = "_red_packet_claims";

    // ---- board ----
    public const string SlotLevelPrefix = "game_item_level";
    /// <summary>
    /// This prefix ends in an underscore and SlotLevelPrefix doesn't, so slot 3 has the keys
    /// "game_item_sprite_3" and "game_item_level3".
    /// </summary>
    public const string SlotSpritePrefix = "game_item_sprite_";
    public const string BuyTimes = "_buy_times";
    public const string BuyLevelTimesPrefix = "_BUY_LEVEL_TIMES_";
    public const string CurrentLevel = "_current_level";
    public const string ItemUnlockPrefix = "_SYNTHETIC_ITEM_UNLOCK";
    public const string ItemAmount = "_item_amount";
    public const string SynthesisTimes = "_SynthesisTimes";
    public const string AutomaticSynthesisTime = "automatic_synthesis_time";
    public const string UpdateLevel = "re_update_level";

    // ---- daily counters (D is the local date, yyyy_MM_dd) and reward counters ----
    public const string DaySynthesisTimesSuffix = "_CurrentDaySynthesisTimes";
    /// <summary>
    /// Here the day follows the text, while the keys named Suffix put the day first; the Shape in
    /// All must agree with that order.
    /// </summary>
    public const string AutomaticSynthesisTimesPrefix = "_automatic_synthesis_times_";
    public const string TurntableTimesPrefix = "_turntable_times_";
    public const string TreasureChestTimesSuffix = "_GetTreasureChestTimes";
    public const string RewardedVideoSuffix = "_rewarded_video";
    public const string RewardTimes = "rewardTimes";
    /// <summary>
    /// The leading digits are part of a fixed text, not a day or a number.
    /// </summary>
    public const string LotteryTimes38 = "38_Lottery_Times";
    public const string XyzpTimes = "_XYZP_TIMES";

    // ---- thaw task ----
    public const string ThawEndTime = "thaw_end_time";
    public const string ThawAmount = "thaw_amount";
    public const string ThawTimes = "Thaw_Times";
    /// <summary>
    /// Differs from ThawTimes only by the last underscore, after which the day comes; the total and
    /// the daily count therefore never share a key.
    /// </summary>
    public const string DayThawTimesPrefix = "Thaw_Times_";

    // ---- flags ----
    public const string GuidePrefix = "_guide_";
    public const string NewcomerGuide = "newcomer_guide";
    public const string Finger = "finger";
    /// <summary>
    /// StateFlags reads a missing value as 1, so leaving this key out of a save means true.
    /// </summary>
    public const string Flag12 = "___12";
    public const string EnabledMusic = "_ENABLED_MUSIC";
    public const string EnabledSoundEffect = "_ENABLED_SOUND_EFFECT";
    public const string ShowRatioUI = "ShowRatioUI";
    public const string OldRatio = "OldRatio";
    public const string NewRatio = "NewRatio";
    public const string NextAdInterstitialFull = "next_ad_interstitial_full";
    /// <summary>
    /// Holds a number written as text, because the beat is a long and the store's SetInt takes an
    /// int.
    /// </summary>
    public const string OnLineTimestamp = "on_line_time_timestamp";

    // ---- identity ----
    public const string UserId = "_user_id";
    public const string WeChatOpenId = "_weChatOpenId";
    public const string Avatar = "_avatar";
    public const string Nickname = "_nickname";

    // ---- statistics page ----
    public const string StatPrefix = "_stat_";
    public const string StatPlaySeconds = StatPrefix + "play_seconds";
    public const string StatCoinsEarned = StatPrefix + "coins_earned";
    /// <summary>
    /// The upper half of the coins earned, counted in billions, with StatCoinsEarned as the rest
    /// below a billion: 3,250,000,000 coins are stored as 3 here and 250,000,000 there. Both must
    /// be written together, or the total jumps.
    /// </summary>
    public const string StatCoinsEarnedHigh = StatPrefix + "coins_earned_billions";
    public const string StatVideos = StatPrefix + "videos";
    public const string StatRedEnvelopes = StatPrefix + "red_envelopes";
    /// <summary>
    /// A sum kept as decimal text with two to four decimals, so 12.5 is stored as "12.50".
    /// </summary>
    public const string StatRedEnvelopeYuan = StatPrefix + "red_envelope_yuan";
    public const string StatWithdrawals = StatPrefix + "withdrawals";
    public const string StatWithdrawnYuan = StatPrefix + "withdrawn_yuan";
    /// <summary>
    /// Game clock milliseconds as text; a missing value means the time isn't known.
    /// </summary>
    public const string StatLevelReached = StatPrefix + "level_reached_at";
    /// <summary>
    /// One text holds the whole list of samples, joined by commas, oldest first.
    /// </summary>
    public const string StatCoinRate = StatPrefix + "coin_rate";
    /// <summary>
    /// Each local day gets a key of its own, such as "_stat_merges_2024_05_01".
    /// </summary>
    public const string StatMergesDayPrefix = StatPrefix + "merges_";

    // ---- options panel ----
    public const string MusicVolume = "_MUSIC_VOLUME";
    public const string EffectVolume = "_EFFECT_VOLUME";
    public const string Muted = "_MUTED";
    public const string ViewScale = "_UI_SCALE";

    // The cloud save: the count of committed actions (the save's revision) and this machine's key for it.
    public const string CloudRevision = "_cloud_revision";
    public const string CloudKey = "_cloud_key";

    /// <summary>How a key is formed from its text.</summary>
    public enum Shape
    {
        /// <summary>The text itself.</summary>
        Fixed,
        /// <summary>The text, then a slot, level or step number (no separator of its own).</summary>
        ThenNumber,
        /// <summary>The text, then the day.</summary>
        ThenDay,
        /// <summary>The day, then the text.</summary>
        DayThen,
    }

    /// <summary>One row of the table: the key's text and how the stored key is formed from it.</summary>
    public readonly record struct Entry(string Text, Shape Shape);

    /// <summary>Every key the game stores, by part.</summary>
    public static readonly IReadOnlyList<Entry> All =
    [
        new(Coin, Shape.Fixed), new(Init, Shape.Fixed), new(RedEnvelope, Shape.Fixed), new(Ingots, Shape.Fixed),
        new(LIngots, Shape.Fixed), new(TotalRedPacket, Shape.Fixed), new(TransferRequestId, Shape.Fixed),
        new(TransferRequestAmount, Shape.Fixed), new(RedPacketClaims, Shape.Fixed),

        new(SlotLevelPrefix, Shape.ThenNumber), new(SlotSpritePrefix, Shape.ThenNumber), new(BuyTimes, Shape.Fixed),
        new(BuyLevelTimesPrefix, Shape.ThenNumber), new(CurrentLevel, Shape.Fixed), new(ItemUnlockPrefix, Shape.ThenNumber),
        new(ItemAmount, Shape.Fixed), new(SynthesisTimes, Shape.Fixed), new(AutomaticSynthesisTime, Shape.Fixed),
        new(UpdateLevel, Shape.Fixed),

        new(DaySynthesisTimesSuffix, Shape.DayThen), new(AutomaticSynthesisTimesPrefix, Shape.ThenDay),
        new(TurntableTimesPrefix, Shape.ThenDay), new(TreasureChestTimesSuffix, Shape.DayThen),
        new(RewardedVideoSuffix, Shape.DayThen), new(RewardTimes, Shape.Fixed), new(LotteryTimes38, Shape.Fixed),
        new(XyzpTimes, Shape.Fixed),

        new(ThawEndTime, Shape.Fixed), new(ThawAmount, Shape.Fixed), new(ThawTimes, Shape.Fixed),
        new(DayThawTimesPrefix, Shape.ThenDay),

        new(GuidePrefix, Shape.ThenNumber), new(NewcomerGuide, Shape.Fixed), new(Finger, Shape.Fixed),
        new(Flag12, Shape.Fixed), new(EnabledMusic, Shape.Fixed), new(EnabledSoundEffect, Shape.Fixed),
        new(ShowRatioUI, Shape.Fixed), new(OldRatio, Shape.Fixed), new(NewRatio, Shape.Fixed),
        new(NextAdInterstitialFull, Shape.Fixed), new(OnLineTimestamp, Shape.Fixed),

        new(UserId, Shape.Fixed), new(WeChatOpenId, Shape.Fixed), new(Avatar, Shape.Fixed), new(Nickname, Shape.Fixed),

        new(StatPlaySeconds, Shape.Fixed), new(StatCoinsEarned, Shape.Fixed), new(StatCoinsEarnedHigh, Shape.Fixed),
        new(StatVideos, Shape.Fixed), new(StatRedEnvelopes, Shape.Fixed), new(StatRedEnvelopeYuan, Shape.Fixed),
        new(StatWithdrawals, Shape.Fixed), new(StatWithdrawnYuan, Shape.Fixed), new(StatLevelReached, Shape.Fixed),
        new(StatCoinRate, Shape.Fixed), new(StatMergesDayPrefix, Shape.ThenDay),

        new(MusicVolume, Shape.Fixed), new(EffectVolume, Shape.Fixed), new(Muted, Shape.Fixed), new(ViewScale, Shape.Fixed),

        new(CloudRevision, Shape.Fixed), new(CloudKey, Shape.Fixed),
    ];

    /// <summary>True when <paramref name="key"/> is one the table forms.</summary>
    public static bool IsKnown(string key)
    {
        // A plain scan that stops at the first matching row; the cost grows with the table.
        foreach (var e in All)
        {
            // The part beside the text must be a complete number or day, so a bare prefix is
            // unknown. "game_item_level12" leaves "12" and matches; "2024_05_01_rewarded_video"
            // loses its 15-character suffix and leaves "2024_05_01". Comparison is ordinal, so
            // case counts. The last arm serves DayThen, and a new Shape without an arm of its own
            // would fall into it.
            bool match = e.Shape switch
            {
                Shape.Fixed => key == e.Text,
                Shape.ThenNumber => key.StartsWith(e.Text, StringComparison.Ordinal) && IsNumber(key[e.Text.Length..]),
                Shape.ThenDay => key.StartsWith(e.Text, StringComparison.Ordinal) && IsDay(key[e.Text.Length..]),
                _ => key.EndsWith(e.Text, StringComparison.Ordinal) && IsDay(key[..^e.Text.Length]),
            };
            if (match) return true;
        }
        return false;
    }

    /// <summary>
    /// Writing the parsed number back must give the same text, so only the spelling the builders
    /// produce passes: "12" and "-1" do, while "012", "+5" and "-0" don't. An empty text or one
    /// beyond the int range fails to parse.
    /// </summary>
    private static bool IsNumber(string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
        && n.ToString(CultureInfo.InvariantCulture) == s;

    /// <summary>
    /// Needs the exact padded form and a real date: "2024_5_1" and "2024_02_30" are both refused.
    /// </summary>
    private static bool IsDay(string s) =>
        DateTime.TryParseExact(s, "yyyy_MM_dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    // ---- builders ----
    // The board's keys are written on every move and the purchase keys read for every price shown:
    // the keys of the slots and levels there are are made once.

    private const int LevelKeys = SyntheticItem.TopLevel + 1;
    /// <summary>
    /// The arrays are indexed by the slot or level itself, starting at 0; LevelKeys is one more
    /// than the top level so that the top level has an entry too.
    /// </summary>
    private static readonly string[] SlotLevelKeys = Numbered(SlotLevelPrefix, CommonData.MaxAnimal);
    private static readonly string[] SlotSpriteKeys = Numbered(SlotSpritePrefix, CommonData.MaxAnimal);
    private static readonly string[] BuyLevelTimesKeys = Numbered(BuyLevelTimesPrefix, LevelKeys);
    private static readonly string[] ItemUnlockKeys = Numbered(ItemUnlockPrefix, LevelKeys);

    /// <summary>
    /// Entry n holds the prefix followed by n. The invariant culture keeps the digits and sign the
    /// same on every machine, as saved keys must be.
    /// </summary>
    private static string[] Numbered(string prefix, int count)
    {
        var keys = new string[count];
        for (var n = 0; n < count; n++) keys[n] = prefix + n.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    /// <summary>
    /// A number outside the array still gets a key of the same form, built on the spot, instead of
    /// an index error: slot -1 gives "game_item_level-1". The array only saves allocations, so its
    /// size can change without changing any key.
    /// </summary>
    private static string Pick(string[] made, string prefix, int n) =>
        n >= 0 && n < made.Length ? made[n] : prefix + n.ToString(CultureInfo.InvariantCulture);

    public static string SlotLevel(int slot) => Pick(SlotLevelKeys, SlotLevelPrefix, slot);
    public static string SlotSprite(int slot) => Pick(SlotSpriteKeys, SlotSpritePrefix, slot);
    public static string BuyLevelTimes(int level) => Pick(BuyLevelTimesKeys, BuyLevelTimesPrefix, level);
    public static string ItemUnlock(int level) => Pick(ItemUnlockKeys, ItemUnlockPrefix, level);
    /// <summary>
    /// Built anew on each call, with no array behind it.
    /// </summary>
    public static string Guide(int step) => GuidePrefix + step.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The day is joined as given, without a check here or in the builders below; it must already
    /// be in yyyy_MM_dd form, or the key won't match its row in IsKnown.
    /// </summary>
    public static string DaySynthesisTimes(string day) => day + DaySynthesisTimesSuffix;
    public static string AutomaticSynthesisTimes(string day) => AutomaticSynthesisTimesPrefix + day;
    public static string TurntableTimes(string day) => TurntableTimesPrefix + day;
    public static string TreasureChestTimes(string day) => day + TreasureChestTimesSuffix;
    public static string RewardedVideo(string day) => day + RewardedVideoSuffix;
    public static string DayThawTimes(string day) => DayThawTimesPrefix + day;
}
