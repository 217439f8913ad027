/*
 * Reads and writes the thaw task's values straight in the game's store, keeping no copy in fields.
 * Each write is followed by a commit through the shared action. Both video counters call
 * RequireAction before touching the store, while the end time and percentage are written without
 * that call.
 */
namespace Common;

/// <summary>The red-envelope thaw task: when its period ends, its percentage, and the videos watched for it.</summary>
internal sealed class ThawState : StatePart
{
    /// <summary>
    /// 15 days in milliseconds: 15 × 86,400 × 1,000.
    /// </summary>
    private const long ThawPeriodMs = 1_296_000_000;

    public ThawState(StateActions actions) : base(actions) { }

    /// <summary>
    /// Part of the daily key, so a new date counts from 0 without a reset.
    /// </summary>
    private static string Today => TimeUtils.Getyyyy_MM_dd();

    public long GetThawEndTime()
    {
        var text = Store.GetString(StateKeys.ThawEndTime, "");
        if (text.Length > 0)
        {
            if (TryParseLong(text, out var end)) return end;
            Log.Warn($"CommonData: thaw_end_time \"{text}\" is not a number, starting a new period");
        }
        var fresh = TimeUtils.Timestamp() + ThawPeriodMs;
        // Stored at once, or the end would move ahead with every read.
        Store.SetString(StateKeys.ThawEndTime, fresh.ToString(CultureInfo.InvariantCulture));
        Commit();
        return fresh;
    }

    public float GetThawAmount() => Store.GetFloat(StateKeys.ThawAmount, 89.8f);

    public void SetThawAmount(float amount)
    {
        Store.SetFloat(StateKeys.ThawAmount, amount);
        Commit();
    }

    public int GetDayThawTimes() => Store.GetInt(StateKeys.DayThawTimes(Today), 0);

    // The two video counts belong to the video's reward: they are saved with it.

    public void AddDayThawTimes()
    {
        Actions.RequireAction(nameof(CommonData.AddDayThawTimes));
        Store.SetInt(StateKeys.DayThawTimes(Today), GetDayThawTimes() + 1);
        Commit();
    }

    public int GetThawTimes() => Store.GetInt(StateKeys.ThawTimes, 0);

    public void AddThawTimes()
    {
        Actions.RequireAction(nameof(CommonData.AddThawTimes));
        Store.SetInt(StateKeys.ThawTimes, GetThawTimes() + 1);
        Commit();
    }
}
