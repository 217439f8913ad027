namespace Script.Common.Utils;

public static class TimeUtils
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Milliseconds since 1970-01-01 00:00 UTC: the clock of every stored timestamp. It is the later of
    /// the device's clock and the last heartbeat, so a clock set back never takes time, coins or
    /// daily counts from the player and never pays a stretch of time twice.
    /// </summary>
    public static long Timestamp() => Math.Max(DeviceTimestamp(), ClockFloor());

    /// <summary>The device's own clock, as it says, in the same unit.</summary>
    public static long DeviceTimestamp()
    {
        var ms = (Platform.UtcNow() - Epoch).TotalMilliseconds;
        return (long)Math.Round(ms, MidpointRounding.ToEven);
    }

    /// <summary>How far the device's clock lies behind the game's clock (zero when it does not).</summary>
    public static TimeSpan ClockLag() => TimeSpan.FromMilliseconds(Math.Max(0, ClockFloor() - DeviceTimestamp()));

    /// <summary>The last heartbeat, read from the store once per game.</summary>
    internal static long ClockFloor()
    {
        var game = GameInstance.Require();
        if (game.ClockFloorMs < 0)
        {
            var text = game.Store.GetString(global::Common.StateKeys.OnLineTimestamp, "0");
            game.ClockFloorMs = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v > 0 ? v : 0;
        }
        return game.ClockFloorMs;
    }

    /// <summary>Raises the floor to <paramref name="ms"/>; it never moves back.</summary>
    internal static void RaiseClockFloor(long ms)
    {
        if (ms > ClockFloor()) GameInstance.Require().ClockFloorMs = ms;
    }

    /// <summary>The same clock as <see cref="Timestamp"/>; the server bodies read it as "ts".</summary>
    public static long GetTimeStamp => Timestamp();

    /// <summary>The device's local date, e.g. 2024_03_05; daily keys are built from it.</summary>
    public static string Getyyyy_MM_dd() => LocalNow().ToString("yyyy_MM_dd", CultureInfo.InvariantCulture);

    /// <summary>The device's local time, moved up by the lag of a clock set back, so the day never goes back.</summary>
    public static DateTime LocalNow() => Platform.LocalNow() + ClockLag();

    /// <summary>Countdown text: "1小时 2分钟 5秒", "05:00" or "07". Whole days are dropped.</summary>
    public static string SecondFormatMinute(long duration)
    {
        var (h, m, s) = Split(duration);
        if (h > 0) return h + "小时 " + m + "分钟 " + s + "秒";
        if (m > 0) return m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
        return s.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Away-time text: "1小时2分钟5秒", "2分5秒" or "45秒". Whole days are dropped.</summary>
    public static string LeftTime(long duration)
    {
        var (h, m, s) = Split(duration);
        if (h > 0) return h + "小时" + m + "分钟" + s + "秒";
        if (m > 0) return m + "分" + s + "秒";
        return s + "秒";
    }

    private static (long Hours, long Minutes, long Seconds) Split(long duration)
    {
        var inDay = duration % 86400;
        return (inDay / 3600, inDay % 3600 / 60, inDay % 60);
    }
}
