namespace Script.Game.UI;

/// <summary>What a backup holds, as the player knows it: its time, the coins and the highest level.</summary>
public static class BackupSummary
{
    public static long Coins(IReadOnlyDictionary<string, PrefValue> values) =>
        values.TryGetValue(global::Common.CommonData.Coin, out var v) && v.Type == PrefType.String
            && long.TryParse(v.String, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long c) ? c : global::Common.CommonData.InitCoin;

    /// <summary>The highest level reached: the stored level, or a fruit on the board above it.</summary>
    public static int HighestLevel(IReadOnlyDictionary<string, PrefValue> values)
    {
        int max = values.TryGetValue(global::Common.StateKeys.CurrentLevel, out var v) && v.Type == PrefType.Int ? v.Int : 1;
        for (int n = 0; n < global::Common.CommonData.MaxAnimal; n++)
            if (values.TryGetValue(global::Common.StateKeys.SlotLevel(n), out var s) && s.Type == PrefType.Int && s.Int is > 0 and <= 53) max = Math.Max(max, s.Int);
        return max;
    }

    /// <summary>The backup's time on the player's clock, e.g. "12-25 03:47:09".</summary>
    public static string Time(BackupInfo b) => b.TakenUtc.ToLocalTime().ToString("MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string CoinText(BackupInfo b) => UnitSizeUtils.GetUnit(Coins(b.Values));

    /// <summary>One line for the command line.</summary>
    public static string Line(int number, BackupInfo b) => string.Format(CultureInfo.InvariantCulture,
        "{0,2}  {1:yyyy-MM-dd HH:mm:ss} UTC  coins {2}  level {3}  {4}", number, b.TakenUtc, Coins(b.Values), HighestLevel(b.Values), b.Name);
}
