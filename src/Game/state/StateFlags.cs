/*
 * Reads and writes small settings directly in the store and keeps no copies, so a rollback leaves
 * nothing stale here. Each reader carries the default that a new save shows. The setters that
 * write the store themselves end with Commit, which waits while an action is open.
 */
namespace Common;

/// <summary>
/// Flags and settings: the newcomer guide's steps and hints, the sound switches, the withdrawal
/// ratio texts, the interstitial cadence and the on-line heartbeat.
/// </summary>
internal sealed class StateFlags : StatePart
{
    public StateFlags(StateActions actions) : base(actions) { }

    // ---- guides ----

    public bool GetGuide(int id) => Store.GetInt(StateKeys.Guide(id), -1) == 1;

    public void SetGuide(int id) => SetFlag(StateKeys.Guide(id), true);

    /// <summary>
    /// Only a stored 1 counts as done, so a missing key reads as not done.
    /// </summary>
    public bool GetNewcomerGuide() => Store.GetInt(StateKeys.NewcomerGuide, 0) == 1;

    public void SetNewcomerGuide() => SetFlag(StateKeys.NewcomerGuide, true);

    public bool IsFinger() => Store.GetInt(StateKeys.Finger, 0) == 1;

    public void SetFinger() => SetFlag(StateKeys.Finger, true);

    /// <summary>
    /// The default is 1, so this flag is true until something else is stored.
    /// </summary>
    public bool Get12() => Store.GetInt(StateKeys.Flag12, 1) == 1;

    public void Set12(bool f) => SetFlag(StateKeys.Flag12, f);

    // ---- switches ----

    public bool IsEnabledMusic() => Store.GetInt(StateKeys.EnabledMusic, 1) != 0;

    public void SetEnableMusic(bool enabled) => SetFlag(StateKeys.EnabledMusic, enabled);

    /// <summary>
    /// On unless 0 is stored; unlike the guide flags, a value such as 2 also reads as on.
    /// </summary>
    public bool IsEnabledSoundEffect() => Store.GetInt(StateKeys.EnabledSoundEffect, 1) != 0;

    public void SetEnabledSoundEffect(bool enabled) => SetFlag(StateKeys.EnabledSoundEffect, enabled);

    // ---- withdrawal ratio ----

    public bool GetShowRatioUI() => Store.GetInt(StateKeys.ShowRatioUI, 0) == 1;

    public void SetShowRatioUI(bool b) => SetFlag(StateKeys.ShowRatioUI, b);

    // A ratio as the server shows it: "30%" on the withdrawal ladder, "1.5" before the first answer.
    public string GetOldRatio() => ReadChecked(StateKeys.OldRatio, "1.5", Inbound.IsRatio);

    /// <summary>
    /// A text that IsRatio refuses, such as "abc", isn't stored.
    /// </summary>
    public void SetOldRatio(string ratio) => WriteChecked(StateKeys.OldRatio, ratio, Inbound.IsRatio);

    public string GetNewRatio() => ReadChecked(StateKeys.NewRatio, "1.5", Inbound.IsRatio);

    public void SetNewRatio(string ratio) => WriteChecked(StateKeys.NewRatio, ratio, Inbound.IsRatio);

    // ---- interstitial cadence ----

    public int GetNextAdInterstitialfull() => Store.GetInt(StateKeys.NextAdInterstitialFull, -1);

    /// <summary>
    /// Until the first call the getter answers -1.
    /// </summary>
    public void SetNextAdInterstitialfull(int next)
    {
        Store.SetInt(StateKeys.NextAdInterstitialFull, next);
        Commit();
    }

    // ---- heartbeat ----

    public string GetOnLineTimestamp()
    {
        var text = Store.GetString(StateKeys.OnLineTimestamp, "0");
        // Callers get the text itself, but only once it has parsed as a long.
        if (TryParseLong(text, out _)) return text;
        Log.Warn($"CommonData: on_line_time_timestamp \"{text}\" is not a number, read as 0");
        return "0";
    }

    public void SetOnLineTimestamp(long nowSecond)
    {
        // The beat never goes below the clock floor: with a floor of 1500 and a clock set back to
        // 1000, 1500 is stored.
        long beat = Math.Max(nowSecond, TimeUtils.ClockFloor());
        Store.SetString(StateKeys.OnLineTimestamp, beat.ToString(CultureInfo.InvariantCulture));
        // The floor rises to this beat, so a later beat can't be earlier than it.
        TimeUtils.RaiseClockFloor(beat);
        Commit();
    }
}
